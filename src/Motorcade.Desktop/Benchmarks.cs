namespace Motorcade.Desktop;

/// <summary>`motorcade bench render|sim`.</summary>
internal static class Benchmarks
{
    public static int Run(string which, LaunchOptions options)
    {
        _ = options;
        Console.Error.WriteLine($"motorcade: bench {which} is not part of this build yet");
        return 2;
    }
}
