using Skirmish.Engine.Audio;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Kits;

/// <summary>A weapon of the kit: the round and shell casing it fires, and base fire, reload and misfire steps that derived launchers call.</summary>
public abstract class LauncherBase : KitBehaviour
{
    public Prefab? ammunitionTemplate;
    public Prefab? shellCasingTemplate;
    public AudioClip? fireSound;

    /// <summary>Shots fired, reloads and misfires so far.</summary>
    public int ShotsFired { get; private set; }
    public int Reloads { get; private set; }
    public int Misfires { get; private set; }

    public abstract void Fire();

    public abstract void Reload();

    public abstract void MissFire();

    protected void BaseFire() => ShotsFired++;

    protected void BaseReload() => Reloads++;

    protected void BaseMissFire() => Misfires++;
}
