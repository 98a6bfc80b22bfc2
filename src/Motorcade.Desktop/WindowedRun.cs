namespace Motorcade.Desktop;

/// <summary>The game in its window.</summary>
internal static class WindowedRun
{
    public static int Run(LaunchOptions options)
    {
        _ = options;
        Console.Error.WriteLine("motorcade: the window host is not part of this build yet; run with --headless");
        return 2;
    }
}
