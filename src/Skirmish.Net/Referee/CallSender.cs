namespace Skirmish.Net.Referee;

/// <summary>Who the server lets send a remote call of one name, judged on the view the call is made on.</summary>
public enum CallSender : byte
{
    /// <summary>Any member of the room; receivers still check what the call claims.</summary>
    Anyone,
    /// <summary>The room's master only (its referee while it has one).</summary>
    Master,
    /// <summary>The view's owner only; a view the room holds has none, so nobody may.</summary>
    Owner,
    /// <summary>The view's controller: its owner, or the master for a view the room holds.</summary>
    Controller,
}
