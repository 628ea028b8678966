using System.Diagnostics;

namespace Skirmish.Client.Platform;

/// <summary>
/// Opens web addresses with the desktop's own opener (xdg-open, open, or the Windows shell). The
/// address is one argument of an argument list, never a shell command line.
/// </summary>
internal static class DesktopOpener
{
    /// <summary>Null when the opener started, else what went wrong in plain words.</summary>
    public static string? Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp) return "only web addresses are opened";
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        start.ArgumentList.Add(address.AbsoluteUri);
        start.UseShellExecute = false;
        try
        {
            using var p = Process.Start(start);
            return p is null ? $"{start.FileName} did not start" : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return $"{start.FileName} could not be started ({e.Message})";
        }
    }
}
