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
        return root;
    }
}
