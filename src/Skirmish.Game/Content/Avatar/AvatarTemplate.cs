using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Content.Avatar;

/// <summary>The networked avatar template "MyPlayer".</summary>
public static class AvatarTemplate
{
    public static void Register(EngineContext context) => context.Templates.Register(Names.Templates.MyPlayer, Build);

    public static GameObject Build()
    {
        var root = new GameObject(Names.Templates.MyPlayer) { tag = Names.Tags.Player };
        var view = root.AddComponent<NetworkView>();
        var sync = root.AddComponent<NetworkTransformSync>();
        view.ObservedComponents.Add(sync);
        var rig = new GameObject(Names.Objects.FreeLookCameraRig, root.transform) { tag = Names.Tags.MainCamera };
        rig.transform.localPosition = new System.Numerics.Vector3(0.6f, 2.2f, -4.5f);
        rig.transform.localRotation = Skirmish.Engine.Mathematics.QuaternionMath.Euler(12f, 0f, 0f);
        rig.AddComponent<Skirmish.Engine.Rendering.Camera>().fieldOfView = 60f;
        rig.AddComponent<Skirmish.Engine.Audio.AudioListener>();
        return root;
    }
}
