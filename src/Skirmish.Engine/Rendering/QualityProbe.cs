namespace Skirmish.Engine.Rendering;

/// <summary>
/// Picks the default level on the machine the game runs on: from the best level down, it skips
/// <see cref="SettleSeconds"/> of frames, then averages <see cref="MeasureSeconds"/>; a level that
/// holds 60 frames per second (or the cheapest) is stored once, and a stored level stops it.
/// </summary>
public sealed class QualityProbe(QualityState quality)
{
    public const float SettleSeconds = 2f, MeasureSeconds = 3f;

    // A little under 60 fps, so a vsync-paced frame that lands just past 16.7 ms still counts as holding it.
    private const float Target = 1f / 57f;

    private float settled, measured;
    private int frames;

    public bool Done => quality.IsStored;

    /// <summary>One drawn frame of <paramref name="seconds"/>, while a match scene is shown.</summary>
    public void Sample(float seconds)
    {
        if (Done || !(seconds > 0f) || seconds > 1f) return;
        if (settled < SettleSeconds) { settled += seconds; return; }
        measured += seconds;
        frames++;
        if (measured < MeasureSeconds) return;
        float mean = measured / frames;
        int level = quality.Index;
        if (mean <= Target || level == 0) quality.Set(level);
        else
        {
            // Not stored yet: the next level down is measured the same way.
            quality.Try(level - 1);
        }
        settled = measured = 0f;
        frames = 0;
    }
}
