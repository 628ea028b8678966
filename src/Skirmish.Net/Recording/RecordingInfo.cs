namespace Skirmish.Net.Recording;

/// <summary>What a list of recordings shows of one file, read from its header and summary alone.</summary>
public sealed record RecordingInfo(string Path, RecordingHeader Header, RecordingSummary Summary, long FileBytes);
