namespace Skirmish.Client.Tests;

/// <summary>A fact that is skipped, with the reason, on machines that have neither a display nor xvfb-run.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay && XvfbRun is null)
            Skip = "Neither DISPLAY nor xvfb-run is available: install xvfb (apt-get install xvfb xauth) to run the desktop smoke test.";
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
}
