namespace Skirmish.Net.Server;

/// <summary>
/// The fixed phrases under which refused requests are counted in the server's aggregated peer
/// log ("… and 41 more object creations refused: the player's object quota in the last 10 s").
/// The line written in full carries the details; the phrase never holds text a client chose.
/// </summary>
internal static class RefusalPhrases
{
    public const string RoomObjectLimit = "object creations refused: the room's object limit";
    public const string PlayerObjectQuota = "object creations refused: the player's object quota";
    public const string RoomObjectNotMaster = "object creations refused: room objects come from the master";
    public const string RoomObjectTemplate = "object creations refused: a template the room may not hold";
    public const string DestroyNotController = "destroys refused: not the view's controller";
    public const string HandOverNotController = "hand-overs refused: not the view's controller";
    public const string HandOverToStranger = "hand-overs refused: the new owner is not in the room";
    public const string HandOverNoView = "hand-overs refused: no such view";
    public const string HandOverPlayerObjectToRoom = "hand-overs refused: a player's object cannot go to the room";
    public const string RequestNoView = "ownership requests refused: no such view";
    public const string PlayerPropertiesTooLarge = "player property updates refused: over the bounds";
    public const string RoomPropertiesNotMaster = "room property updates refused: not the master client";
    public const string RoomPropertiesFixedKey = "room property updates refused: a key fixed at creation";
    public const string RoomPropertiesTooLarge = "room property updates refused: over the bounds";

    // "joins and creations refused: <reason>", made once per reason.
    private static readonly string[] JoinPhrases = Enumerable.Range(0, 256)
        .Select(r => $"room joins and creations refused: {(Protocol.JoinFailureReason)r}").ToArray();

    public static string JoinFailed(Protocol.JoinFailureReason reason) => JoinPhrases[(byte)reason];
}
