using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// The player's own gamepad mappings: a text file in the data folder, in the community mapping format the
/// window library reads (one line per pad: its GUID, a name, then its buttons and axes, as in
/// "03000000...,My Pad,a:b0,b:b1,...,platform:Linux,"). Lines starting with '#' are notes. The window library
/// knows most pads already; a line here adds a pad it does not know, or replaces its mapping.
/// </summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    public const string Header =
        "# Motorcade gamepad mappings, read when the game starts.\n" +
        "# Most gamepads work without anything here. For a pad the game does not know, add its line in the\n" +
        "# community format (one line per pad: GUID,name,a:b0,b:b1,...,platform:Linux,), for example a line\n" +
        "# of the community game-controller database for your system, then restart the game.\n" +
        "# Lines starting with # are notes.\n";

    /// <summary>The lines of the text that are mappings (not notes or blank), trimmed.</summary>
    public static List<string> MappingLines(string text)
    {
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A mapping starts with the pad's GUID (hexadecimal digits) and has at least a name after it.
            if (!Uri.IsHexDigit(line[0]) || line.IndexOf(',') < 0) continue;
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Writes the file with its notes when it is missing, and hands its mapping lines to the window library
    /// (the window must be open). Returns how many lines it handed over.
    /// </summary>
    public static int Load(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            if (!File.Exists(path)) { File.WriteAllText(path, Header); return 0; }
            var info = new FileInfo(path);
            if (info.Length > 4 * 1024 * 1024) { Log.Error($"{path} is larger than 4 MB; its gamepad mappings are not read"); return 0; }
            var lines = MappingLines(File.ReadAllText(path));
            if (lines.Count == 0) return 0;
            int result = RL.SetGamepadMappings(string.Join('\n', lines));
            Log.Info($"gamepad mappings: {lines.Count} line(s) of {path} handed to the window library (answer {result})");
            return lines.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the gamepad mappings in {path} could not be read: {e.Message}");
            return 0;
        }
    }

    /// <summary>Puts text on the clipboard (the window must be open).</summary>
    public static bool CopyToClipboard(string text)
    {
        RL.SetClipboardText(text);
        return true;
    }
}
