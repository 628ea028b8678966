using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>Asks the renderer to save the next drawn frame as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Saves the frame to <paramref name="filename"/>, a plain file name (no folders), into the
    /// screenshot folder the host chose. Headless runs only record the request.
    /// </summary>
    public static void CaptureScreenshot(string filename) => EngineContext.Current.Rendering.RequestScreenshot(filename);
}
