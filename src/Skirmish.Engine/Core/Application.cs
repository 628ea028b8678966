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

    /// <summary>
    /// Asks the host to open <paramref name="url"/> in the player's browser; only http and https
    /// addresses are passed on. Returns null when it was handed on, else what went wrong in plain
    /// words; an opener that fails later says so through <see cref="TryTakeUrlFailure"/>.
    /// </summary>
    public static string? OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            EngineContext.Current.Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return "only http and https addresses are opened";
        }
        var s = State;
        s.OpenedUrls.Add(uri.AbsoluteUri);
        if (s.UrlOpener is null) return null;
        string? failure;
        try { failure = s.UrlOpener(uri); }
        catch (Exception e) { failure = e.Message; }
        if (failure is not null) EngineContext.Current.Log.Warning($"Could not open {uri.AbsoluteUri} in the browser: {failure}");
        return failure;
    }

    /// <summary>The oldest address the opener gave up on after it started (no browser came), if any.</summary>
    public static bool TryTakeUrlFailure(out string url, out string reason)
    {
        if (State.LateUrlFailures.TryDequeue(out var f))
        {
            (url, reason) = f;
            EngineContext.Current.Log.Warning($"Could not open {url} in the browser: {reason}");
            return true;
        }
        url = reason = "";
        return false;
    }

    /// <summary>Puts <paramref name="text"/> on the system clipboard; false where the host has none.</summary>
    public static bool CopyToClipboard(string text)
    {
        if (State.ClipboardWriter is not { } write) return false;
        write(text);
        return true;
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
        /// <summary>Failures an opener reports after it returned, from any thread.</summary>
        public System.Collections.Concurrent.ConcurrentQueue<(string Url, string Reason)> LateUrlFailures { get; } = new();
        /// <summary>Writes the system clipboard; null where there is none (headless).</summary>
        public Action<string>? ClipboardWriter { get; set; }
        public Queue<string> PendingScreenshots { get; } = new();
    }
}
