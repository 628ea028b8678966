using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Net.Recording;

namespace Skirmish.Game.Replay;

/// <summary>
/// The menu's list of replays: the recordings of the replay folder, newest first, each with its
/// map, mode, date, length and players; choosing one starts watching it. A file that cannot be
/// played is not listed as playable, and the reason is shown.
/// </summary>
public sealed class ReplayList : Component
{
    private static readonly ContextLocal<string?> folder = new();

    /// <summary>Where recordings are looked for (set by the host); null: nowhere.</summary>
    public static string? Folder { get => folder.Value; set => folder.Value = value; }

    public GameObject? panel;
    public GameObject? list_parent;
    public Text? message_text;
    public Text? empty_hint;
    /// <summary>Builds one row for an entry; its click plays it.</summary>
    public Func<ReplayEntry, Action, GameObject>? row_builder;
    /// <summary>Builds the replay's bar (with its <see cref="ReplayDirector"/>).</summary>
    public Func<GameObject>? bar_builder;
    /// <summary>Called when the list closes, to bring back what it covered.</summary>
    public Action? onClosed;

    private readonly List<GameObject> rows = new();

    public IReadOnlyList<ReplayEntry> Entries { get; private set; } = [];

    public void Open()
    {
        panel?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        panel?.SetActive(false);
        onClosed?.Invoke();
    }

    public void Refresh()
    {
        foreach (var r in rows)
            if (r.IsAlive()) Destroy(r);
        rows.Clear();
        Say("");
        var (entries, refused) = Folder is { } dir ? ReplayLibrary.List(dir) : ([], []);
        Entries = entries;
        if (refused.Count > 0) Say(refused.Count == 1 ? refused[0] : $"{refused.Count} files could not be read; the first: {refused[0]}");
        empty_hint?.gameObject.SetActive(entries.Count == 0);
        if (empty_hint is not null) empty_hint.text = Folder is null ? "No replay folder." : $"No replays yet in {Folder}.";
        if (row_builder is null || list_parent is null) return;
        foreach (var e in entries)
        {
            var row = row_builder(e, () => Play(e));
            row.transform.SetParent(list_parent.transform, false);
            rows.Add(row);
        }
    }

    /// <summary>Reads the recording whole and starts it, or says why it cannot be played.</summary>
    public bool Play(ReplayEntry entry)
    {
        MatchRecording recording;
        try { recording = RecordingReader.Read(entry.Path); }
        catch (RecordingException e)
        {
            Say(e.Message);
            Engine.Diagnostics.Debug.LogWarning($"Replay {Path.GetFileName(entry.Path)} refused: {e.Message}");
            return false;
        }
        if (ReplayViewer.Refusal(recording) is { } why)
        {
            Say(why);
            return false;
        }
        if (bar_builder is null) return false;
        panel?.SetActive(false);
        ReplayDirector.Begin(recording, bar_builder);
        return true;
    }

    private void Say(string text)
    {
        if (message_text is null) return;
        message_text.text = text;
        message_text.gameObject.SetActive(text.Length > 0);
    }
}
