using Skirmish.Engine.Core;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Recording;
using Skirmish.Net.Replay;

namespace Skirmish.Game.Replay;

/// <summary>
/// Plays a recording in a game context: the context connects to the recording instead of a server
/// and runs the match as a spectator would have seen it, through the same code a live match uses.
/// The viewer sets the pace: call <see cref="BeforeTick"/> before each tick of the context.
/// Seeking starts again from the keyframe at or before the time and runs what follows at once.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>The paces offered, slowest first.</summary>
    public static IReadOnlyList<float> Speeds { get; } = [0.25f, 0.5f, 1f, 2f, 4f];

    /// <summary>How far one step moves while paused: one state-stream interval.</summary>
    public const double StepSeconds = 0.1;

    private readonly EngineContext context;
    private ReplayTransport? feed;
    private double stepLeft;

    public ReplayViewer(EngineContext context, MatchRecording recording)
    {
        this.context = context;
        Recording = recording;
        ReplayMode.Watch(context);
    }

    public MatchRecording Recording { get; }

    /// <summary>Where playback is, in seconds since the match began.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the match in seconds.</summary>
    public double Duration => Recording.Summary.DurationMs / 1000.0;

    /// <summary>Playback speed, one of <see cref="Speeds"/>.</summary>
    public float Speed { get; private set; } = 1f;

    public bool Paused { get; set; }

    /// <summary>Reached the end of the match.</summary>
    public bool AtEnd => Time >= Duration;

    /// <summary>
    /// A recording made by another version of the game would play other rules: refused with the reason,
    /// as is one whose map this game does not have.
    /// </summary>
    public static string? Refusal(MatchRecording recording)
    {
        if (recording.Header.GameVersion != Net.Hosting.BuildInfo.Version)
            return $"This replay was recorded by game version '{recording.Header.GameVersion}'; this is '{Net.Hosting.BuildInfo.Version}'.";
        var map = recording.Header.RoomProperties.GetValueOrDefault(Core.PropiertiesKeys.MapKey).AsString;
        return Core.Names.Scenes.IsMap(map) ? null : $"This replay is of a map this game does not have ('{map}').";
    }

    /// <summary>Starts watching at <paramref name="seconds"/> (0 = the beginning).</summary>
    public void Start(double seconds = 0) => Seek(seconds);

    /// <summary>Jumps to <paramref name="seconds"/>: the room is built afresh from the keyframe before it.</summary>
    public void Seek(double seconds)
    {
        seconds = Math.Clamp(seconds, 0, Duration);
        using var _ = context.Enter();
        var client = context.Network.Client;
        if (client.State != ClientState.Disconnected) client.Disconnect();
        context.Network.AutoJoinLobby = false;
        var ms = (long)(seconds * 1000);
        var feed = new ReplayTransport(Recording, ms) { TimeMs = ms };
        this.feed = feed;
        var room = Recording.Header.RoomName;
        void Join()
        {
            client.Connected -= Join;
            client.JoinRoom(room);
        }
        client.Connected += Join;
        context.Network.Connect(new ClientSettings { GameVersion = Recording.Header.GameVersion, NickName = "", HostIfUnreachable = false }, feed);
        Time = seconds;
        stepLeft = 0;
    }

    /// <summary>Picks the next slower (-1) or faster (+1) pace.</summary>
    public void ChangeSpeed(int direction)
    {
        var i = Speeds.ToList().IndexOf(Speed);
        Speed = Speeds[Math.Clamp(i + Math.Sign(direction), 0, Speeds.Count - 1)];
    }

    public void SetSpeed(float speed) => Speed = Speeds.OrderBy(s => Math.Abs(s - speed)).First();

    /// <summary>While paused, moves on by one <see cref="StepSeconds"/>.</summary>
    public void Step()
    {
        if (Paused) stepLeft += StepSeconds;
    }

    /// <summary>
    /// Sets the context's pace for the coming tick of <paramref name="frameTime"/> seconds and lets the
    /// recording run as far: paused, game time stands still; at 2× it runs twice as fast.
    /// </summary>
    public void BeforeTick(float frameTime)
    {
        if (feed is null) return;
        var clock = context.Clock;
        var dt = Math.Min(frameTime, clock.MaxFrameTime);
        double advance;
        if (!Paused) advance = dt * Speed;
        else
        {
            advance = Math.Min(stepLeft, dt);
            stepLeft -= advance;
        }
        if (Time + advance > Duration) advance = Math.Max(0, Duration - Time);
        clock.TimeScale = dt > 0 ? (float)(advance / dt) : 0f;
        // The feed's time moves only once the room is joined: until then nothing of the match has been delivered.
        if (feed.Joined) Time += advance;
        feed.TimeMs = (long)Math.Round(Time * 1000);
    }
}
