namespace Motorcade.Desktop;

internal static class RenderBench
{
    public static int Run(LaunchOptions options)
    {
        _ = options;
        Console.Error.WriteLine("motorcade: bench render is not part of this build yet");
        return 2;
    }
}
