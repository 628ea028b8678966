namespace Skirmish.Net.Referee;

/// <summary>Who the server lets send a remote call of one name.</summary>
public enum CallSender : byte
{
    /// <summary>Any member of the room; receivers still check what the call claims.</summary>
    Anyone,
    /// <summary>The room's master only (its referee while it has one).</summary>
    Master,
}
