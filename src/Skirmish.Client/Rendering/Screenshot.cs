using Raylib_cs;

namespace Skirmish.Client.Rendering;

/// <summary>Saves what has been drawn so far this frame (call before the buffers swap).</summary>
public static class Screenshot
{
    public static bool Save(string path, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            // A root path has a null parent; the ArgumentNullException that causes is caught below
            // as an ArgumentException.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok || !File.Exists(full)) { error = "raylib could not write the file"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
