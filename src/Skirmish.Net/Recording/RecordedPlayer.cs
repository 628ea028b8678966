namespace Skirmish.Net.Recording;

/// <summary>A player who was in a recorded match: actor number and the nickname it last had.</summary>
public readonly record struct RecordedPlayer(int Actor, string NickName);
