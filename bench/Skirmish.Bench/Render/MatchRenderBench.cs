namespace Skirmish.Bench.Render;

/// <summary>
/// A match in City_Night with its HUD, drawn in the game's window at every quality level and way of batching.
/// </summary>
public sealed class MatchRenderBench : IBenchMode
{
    public string Name => "match";
    public string Description => "fps of a match with its HUD in City_Night at each quality level, beside a clear-only loop (1280x720)";

    public int Run(string[] args) => WindowBench.Start("match", args);
}
