namespace Skirmish.Game.Replay;

/// <summary>The replay's controls in the binding table (rebindable on the keys tab).</summary>
public static class ReplayInputs
{
    public const string Pause = "ReplayPause", Step = "ReplayStep", Slower = "ReplaySlower", Faster = "ReplayFaster",
        Back = "ReplayBack", Ahead = "ReplayAhead", Camera = "ReplayCamera", Up = "ReplayUp", Down = "ReplayDown", Fast = "ReplayFast";
}
