namespace Skirmish.Engine.Core;

/// <summary>
/// The running application as game code sees it: its version string, quitting, opening a web
/// address, taking a screenshot. The desktop host answers the requests; headless hosts record them.
/// </summary>
public static class Application
{
    private static readonly ContextLocal<AppState> state = new(null!);

    /// <summary>The application's version; clients only see rooms of the same version.</summary>
    public static string version => State.Version;

    /// <summary>True once something asked the application to close.</summary>
    public static bool QuitRequested => State.QuitRequested;

    public static void Quit() => State.QuitRequested = true;

    /// <summary>Asks the host to open <paramref name="url"/> in the player's browser; only http and https addresses are passed on.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            EngineContext.Current.Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        var s = State;
        s.OpenedUrls.Add(uri.AbsoluteUri);
        if (s.UrlOpener is null) return;
        string? failure;
        try { failure = s.UrlOpener(uri); }
        catch (Exception e) { failure = e.Message; }
        if (failure is not null) EngineContext.Current.Log.Warning($"Could not open {uri.AbsoluteUri} in the browser: {failure}");
    }

    /// <summary>Asks the host to write the next drawn frame to a PNG file.</summary>
    public static void CaptureScreenshot(string fileName) => State.PendingScreenshots.Enqueue(fileName);

    public static AppState State => StateOf(EngineContext.Current);

    public static AppState StateOf(EngineContext context)
    {
        var s = state.Get(context);
        if (s is null) state.Set(context, s = new AppState());
        return s;
    }

    /// <summary>Per-context application state that hosts read and set.</summary>
    public sealed class AppState
    {
        public string Version { get; set; } = "1.0";
        public bool QuitRequested { get; set; }
        /// <summary>Opens an address in the desktop's browser; returns null when it did, or what went wrong.</summary>
        public Func<Uri, string?>? UrlOpener { get; set; }
        public List<string> OpenedUrls { get; } = new();
        public Queue<string> PendingScreenshots { get; } = new();
    }
}
