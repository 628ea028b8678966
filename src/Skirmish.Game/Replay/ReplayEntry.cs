using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Net.Protocol;
using Skirmish.Net.Recording;

namespace Skirmish.Game.Replay;

/// <summary>One recording as the list of replays shows it.</summary>
public sealed record ReplayEntry(string Path, string Map, string Mode, DateTimeOffset Started, TimeSpan Length, IReadOnlyList<string> Players, string GameVersion)
{
    public static ReplayEntry From(RecordingInfo info)
    {
        var props = info.Header.RoomProperties;
        var map = props.GetValueOrDefault(PropiertiesKeys.MapKey).AsString ?? "?";
        var mode = props.GetValueOrDefault(PropiertiesKeys.GameMode).TryGetInt(out var m) ? m : 0;
        return new ReplayEntry(info.Path, map, GameModes.Describe(mode), info.Header.Started, info.Summary.Duration,
            info.Summary.Players.Select(p => p.NickName).ToList(), info.Header.GameVersion);
    }

    /// <summary>"City_Night · Deathmatch · 2027-01-04 06:50 · 3:12 · 4 players".</summary>
    public string Describe() =>
        $"{Map} · {Mode} · {Started.ToLocalTime():yyyy-MM-dd HH:mm} · {(int)Length.TotalMinutes}:{Length.Seconds:00} · {Players.Count} player{(Players.Count == 1 ? "" : "s")}";
}
