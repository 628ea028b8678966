namespace Skirmish.Engine.Networking;

/// <summary>Who may invoke a remote-callable method through a view.</summary>
public enum Sender
{
    /// <summary>Any player in the room.</summary>
    Anyone,

    /// <summary>The view's owner only; a view the room owns has none.</summary>
    Owner,

    /// <summary>The view's controller: its owner, or the master client for a view without owner.</summary>
    Controller,

    /// <summary>The master client only.</summary>
    Master,
}
