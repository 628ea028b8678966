using Skirmish.Engine.Input;
using Skirmish.Engine.Kits;

namespace Skirmish.Game.Combat.Kit;

/// <summary>Keyboard and mouse for a kit launcher on the same object: "Fire1" held fires, R reloads.</summary>
public sealed class BasicInputExample : KitBehaviour
{
    public const string FireButton = "Fire1";

    public LauncherBase? launcher;

    protected override void Start()
    {
        base.Start();
        launcher = GetComponent<LauncherBase>();
    }

    protected override void Update()
    {
        base.Update();
        if (launcher is null) return;
        if (Input.GetButton(FireButton)) launcher.Fire();
        if (Input.GetButtonDown(Core.Names.Inputs.Reload)) launcher.Reload();
    }
}
