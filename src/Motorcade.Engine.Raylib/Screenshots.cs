using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>PNG copies of the picture drawn so far this frame (before it is shown).</summary>
internal static class Screenshots
{
    /// <summary>Writes the frame to <paramref name="path"/>; false with the reason when it cannot.</summary>
    public static bool Save(string path, out string? why)
    {
        why = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            why = "the file name must end in .png";
            return false;
        }

        // Whatever the drawing batch still holds must reach the picture first.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) { why = "the image writer refused the file"; return false; }
        }
        finally { RL.UnloadImage(image); }
        if (!File.Exists(full)) { why = "the file is missing after writing"; return false; }
        return true;
    }

    /// <summary>
    /// Writes the frame into <paramref name="folder"/> as "motorcade-frame&lt;frame&gt;.png" (a suffix keeps an
    /// older file of the same frame from being replaced); returns the path, or none after logging why not.
    /// </summary>
    public static string? SaveNumbered(string folder, long frame)
    {
        string name = "motorcade-frame" + frame.ToString("D6", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, name + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, name + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        if (Save(path, out string? why)) return path;
        Log.Error($"screenshot {path} could not be written: {why}");
        return null;
    }
}
