namespace Motorcade.Engine.Storage;

/// <summary>
/// A child-process entry point that tests kill part-way through writing, to prove that a value whose write
/// has returned survives a crash. Run as <c>motorcade __storage-probe DIR [COUNT]</c>: it opens the
/// preference store in DIR and sets "k0", "k1", ... to 0, 1, ... (every third one as a string, every third
/// as a float, the rest as ints), printing "k{i}" on standard output after each set returns.
/// COUNT (default: no limit) stops it after that many keys. A set that logs an error (its value did not
/// reach the disk) ends the probe with exit code 1 before that key is printed.
/// </summary>
public static class StorageCrashProbe
{
    public const string Command = "__storage-probe";

    public static int Run(string[] args)
    {
        if (args.Length < 1 || args.Length > 2)
        {
            Console.Error.WriteLine($"usage: motorcade {Command} DIR [COUNT]");
            return 2;
        }
        long count = long.MaxValue;
        if (args.Length == 2 && (!long.TryParse(args[1], out count) || count < 0))
        {
            Console.Error.WriteLine($"{Command}: COUNT must be a whole number of 0 or more, not \"{args[1]}\"");
            return 2;
        }
        bool failed = false;
        using var errors = Log.AddSink((level, _) => failed |= level == LogLevel.Error);
        using var store = new SqlitePreferenceStore(args[0]);
        var output = Console.Out;
        for (long i = 0; i < count; i++)
        {
            string key = "k" + i;
            int value = (int)(i % int.MaxValue);
            switch (i % 3)
            {
                case 0: store.SetInt(key, value); break;
                case 1: store.SetFloat(key, value); break;
                default: store.SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            }
            if (failed) return 1;
            output.WriteLine(key);
            output.Flush();
        }
        return 0;
    }

    /// <summary>Whether the store holds the value the probe wrote under "k{i}".</summary>
    public static bool HoldsProbeValue(IPreferenceStore store, long i)
    {
        string key = "k" + i;
        int value = (int)(i % int.MaxValue);
        return (i % 3) switch
        {
            0 => store.GetInt(key, -1) == value,
            1 => store.GetFloat(key, float.NaN) == value,
            _ => store.GetString(key, "absent") == value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }
}
