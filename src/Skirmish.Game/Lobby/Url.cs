using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Lobby;

/// <summary>Link button: the studio's photo page.</summary>
public sealed class Url : Component
{
    public void url() => LinkNotice.OpenFrom(this, WebLinks.Photos);
}
