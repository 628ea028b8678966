using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Lobby;

/// <summary>Link button: the studio's developer page in the app store.</summary>
public sealed class Url2 : Component
{
    public void url2() => LinkNotice.OpenFrom(this, WebLinks.Store);
}
