using System.Diagnostics;

namespace Skirmish.Client.Platform;

/// <summary>
/// Opens web addresses with the desktop's own opener (xdg-open, open, or the Windows shell). The
/// address is one argument of an argument list, never a shell command line.
/// </summary>
internal static class DesktopOpener
{
    /// <summary>An opener that gives up within this long (no browser found) has failed; one still running later is the browser itself.</summary>
    private static readonly TimeSpan GiveUpWindow = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Null when the opener started, else what went wrong in plain words. An opener that starts but
    /// then exits with an error (xdg-open finding no browser) is told to <paramref name="lateFailure"/>,
    /// from a pool thread.
    /// </summary>
    public static string? Open(Uri address, Action<string, string>? lateFailure = null)
    {
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp) return "only web addresses are opened";
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        start.ArgumentList.Add(address.AbsoluteUri);
        start.UseShellExecute = false;
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        try
        {
            var p = Process.Start(start);
            if (p is null) return $"{start.FileName} did not start";
            // explorer.exe exits with 1 even when it opened the page; only the Unix openers' codes mean something.
            if (lateFailure is not null && !OperatingSystem.IsWindows()) _ = Watch(p, start.FileName, address.AbsoluteUri, lateFailure);
            else p.Dispose();
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return $"{start.FileName} could not be started ({e.Message})";
        }
    }

    private static async Task Watch(Process p, string opener, string address, Action<string, string> lateFailure)
    {
        using (p)
        using (var window = new CancellationTokenSource(GiveUpWindow))
        {
            try
            {
                // Read both pipes so a chatty opener never blocks on a full one.
                var output = p.StandardOutput.ReadToEndAsync(window.Token);
                var error = p.StandardError.ReadToEndAsync(window.Token);
                await p.WaitForExitAsync(window.Token).ConfigureAwait(false);
                if (p.ExitCode == 0) return;
                var said = (await error.ConfigureAwait(false)).Trim();
                _ = await output.ConfigureAwait(false);
                if (said.Length > 160) said = said[..160];
                lateFailure(address, said.Length > 0 ? $"{opener} failed ({said})" : $"{opener} failed with exit code {p.ExitCode}");
            }
            catch (OperationCanceledException) { } // still running: the browser took it
            catch (InvalidOperationException) { }
        }
    }
}
