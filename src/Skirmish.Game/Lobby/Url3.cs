using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Lobby;

/// <summary>Link button: the video site's start page.</summary>
public sealed class Url3 : Component
{
    public void url3() => LinkNotice.OpenFrom(this, WebLinks.Video);
}
