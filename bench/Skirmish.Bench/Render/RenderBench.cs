namespace Skirmish.Bench.Render;

/// <summary>
/// 2,000 lit mesh renderers and 32 point lights against a clear-only loop, drawn in the game's window.
/// </summary>
public sealed class RenderBench : IBenchMode
{
    public string Name => "render";
    public string Description => "fps of 2,000 lit mesh renderers and 32 point lights vs a clear-only loop (1280x720)";

    public int Run(string[] args) => WindowBench.Start("render", args);
}
