using Skirmish.Engine.Audio;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>The car radio: the "Music" button switches it off on this client for the rest of the match.</summary>
public sealed class CarMusic : Component
{
    public AudioSource? myMusic;

    protected override void Start()
    {
        myMusic = GetComponent<AudioSource>();
        // A radio is music wherever it is fitted, so the player's music volume sets it.
        if (myMusic is not null) myMusic.isMusic = true;
    }

    protected override void Update()
    {
        if (myMusic is not null && VirtualInput.GetButton(Names.Inputs.Music)) myMusic.enabled = false;
    }
}
