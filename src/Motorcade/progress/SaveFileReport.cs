/*
 * Reads a save file once through SaveFile.ReadFrom and turns the result into text on the caller's
 * writer, changing nothing on disk. Each state other than Good prints its reason and returns 1
 * from the switch. Only a good record goes on to the header lines, the level table and the closing
 * count, and returns 0.
 */
using System.Globalization;

namespace Motorcade.Progress;

/// <summary>
/// The command "motorcade save show [FILE]": prints what a save file holds (stars, unlocked flags,
/// the first-run flag and the library name) as a small table, or says plainly why it holds nothing
/// usable.
/// </summary>
public static class SaveFileReport
{
    /// <summary>Prints the report of the file at <paramref name="path"/>; returns 0 for a good file, 1 otherwise.</summary>
    public static int Show(string path, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        SaveFileReadResult result = SaveFile.ReadFrom(path);
        // Stays −1 when the size was not learned, so only the damaged, other-class and good
        // reports print it.
        long length = result.Size;
        CultureInfo c = CultureInfo.InvariantCulture;

        switch (result.State)
        {
            case SaveFileState.Missing:
                output.WriteLine($"Save file {path}: missing (no such file).");
                return 1;
            case SaveFileState.Empty:
                output.WriteLine($"Save file {path}: empty (0 bytes); the game treats it like a missing file.");
                return 1;
            case SaveFileState.Unreadable:
                output.WriteLine($"Save file {path}: cannot be read: {result.Detail}");
                return 1;
            case SaveFileState.NotAFile:
                output.WriteLine($"Save file {path}: not a save file: {result.Detail}");
                return 1;
            case SaveFileState.Damaged:
                output.WriteLine(string.Create(c, $"Save file {path}: damaged ({length} bytes): {result.Detail}"));
                return 1;
            case SaveFileState.OtherClass:
                output.WriteLine(string.Create(c, $"Save file {path}: holds another class ({length} bytes): {result.Detail}"));
                // The name is null when the root is not a class record, and the line is then left
                // out.
                if (result.LibraryName is not null) output.WriteLine($"Library: {result.LibraryName}");
                return 1;
        }

        // Data is set only for Good, so a new state needs its own returning case above or this
        // would be null.
        LevelData data = result.Data!;
        int[] stars = data.getStars();
        bool[] levels = data.getLevels();
        output.WriteLine(string.Create(c, $"Save file {path}: good ({length} bytes)"));
        output.WriteLine($"Class:   {result.ClassName}");
        output.WriteLine($"Library: {result.LibraryName ?? "(none)"}");
        output.WriteLine($"First-run flag (IsGameStartedFirstTime): {(data.getIsGameStartedFirstTime() ? "true" : "false")}");
        output.WriteLine(string.Create(c, $"High score: {data.getHighScore()}"));
        // The reader checks each array separately, so the lengths can differ; that is only noted
        // and the result stays 0.
        if (stars.Length != levels.Length)
            output.WriteLine(string.Create(c, $"Note: {stars.Length} star entries but {levels.Length} unlocked flags."));
        output.WriteLine("Level  Unlocked  Stars");
        // The longer array sets the row count: with 3 star entries and 2 flags, row 3 shows "-"
        // under Unlocked.
        int rows = Math.Max(stars.Length, levels.Length);
        for (int i = 0; i < rows; i++)
        {
            string unlocked = i < levels.Length ? (levels[i] ? "yes" : "no") : "-";
            string starText = i < stars.Length ? stars[i].ToString(c) : "-";
            // Widths 5 and 8 match the headings "Level" and "Unlocked".
            output.WriteLine(string.Create(c, $"{i + 1,5}  {unlocked,-8}  {starText}"));
        }
        int unlockedCount = 0;
        for (int i = 0; i < levels.Length; i++) if (levels[i]) unlockedCount++;
        output.WriteLine(string.Create(c, $"{unlockedCount} of {levels.Length} levels unlocked."));
        return 0;
    }
}
