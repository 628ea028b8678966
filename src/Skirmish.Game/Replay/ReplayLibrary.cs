using Skirmish.Net.Recording;

namespace Skirmish.Game.Replay;

/// <summary>The recordings of a folder, newest first; a file that cannot be read is listed apart with its reason.</summary>
public static class ReplayLibrary
{
    /// <summary>Most files a folder's list reads.</summary>
    public const int MaxListed = 200;

    public static (IReadOnlyList<ReplayEntry> Replays, IReadOnlyList<string> Refused) List(string folder)
    {
        var replays = new List<ReplayEntry>();
        var refused = new List<string>();
        if (!Directory.Exists(folder)) return (replays, refused);
        var files = new DirectoryInfo(folder).GetFiles("*" + RecordingFormat.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).Take(MaxListed);
        foreach (var f in files)
        {
            try { replays.Add(ReplayEntry.From(RecordingReader.ReadInfo(f.FullName))); }
            catch (RecordingException e) { refused.Add($"{f.Name}: {e.Message}"); }
        }
        return (replays.OrderByDescending(r => r.Started).ToList(), refused);
    }
}
