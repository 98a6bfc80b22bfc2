using System.Diagnostics;
using System.Globalization;

namespace Motorcade.Progress;

/// <summary>
/// A child process for the crash test of the save file ("motorcade __save-probe DIR"): saves a new
/// record into DIR over and over and prints the number of every finished save, until it is killed.
/// Save number i holds highScore = i, Stars[j] = (i + j) mod 4 and the first (i mod levels) + 1
/// levels unlocked, so a reader can tell that a file is one whole save and not a mix of two.
/// </summary>
public static class SaveProbe
{
    public const int ProbeLevels = 20;

    /// <summary>The probe gives up on its own after this long, in case nobody kills it.</summary>
    private static readonly TimeSpan MaxRunTime = TimeSpan.FromMinutes(2);

    public static LevelData RecordFor(int i)
    {
        var stars = new int[ProbeLevels];
        var levels = new bool[ProbeLevels];
        for (int j = 0; j < ProbeLevels; j++)
        {
            stars[j] = (i + j) % 4;
            levels[j] = j <= i % ProbeLevels;
        }
        return new LevelData(stars, i, levels, i % 2 == 1);
    }

    /// <summary>Whether <paramref name="data"/> is exactly the record of some save of the probe.</summary>
    public static bool IsProbeRecord(LevelData data)
    {
        int i = data.getHighScore();
        if (i < 0) return false;
        LevelData expected = RecordFor(i);
        return data.getIsGameStartedFirstTime() == expected.getIsGameStartedFirstTime()
            && data.getStars().AsSpan().SequenceEqual(expected.getStars())
            && data.getLevels().AsSpan().SequenceEqual(expected.getLevels());
    }

    /// <summary>
    /// Saves until killed. With <paramref name="keepGoing"/> a save that fails (another writer's rename came
    /// between this one's rename and its read-back) is not an end: the probe prints nothing for it and goes on.
    /// </summary>
    public static int Run(string folder, TextWriter output, bool keepGoing = false)
    {
        var file = new SaveFile(folder);
        var clock = Stopwatch.StartNew();
        for (int i = 0; clock.Elapsed < MaxRunTime; i = i == int.MaxValue ? 0 : i + 1)
        {
            if (!file.Write(RecordFor(i)))
            {
                if (keepGoing) continue;
                return 2;
            }
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }
}
