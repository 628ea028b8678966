namespace Skirmish.Net.Recording;

/// <summary>A file that is not a sound recording of this game: truncated, damaged, foreign or of another version.</summary>
public sealed class RecordingException(string message, Exception? inner = null) : Exception(message, inner);
