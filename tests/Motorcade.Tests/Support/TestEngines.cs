using Motorcade.Engine;

namespace Motorcade.Tests.Support;

/// <summary>Headless engines for tests: memory stores, a fixed frame time, scenes built from lambdas.</summary>
public static class TestEngines
{
    public const float Frame = 1f / 60f;

    static TestEngines() { Log.WriteToStandardError = false; }

    /// <summary>An engine with one scene "Test" built by <paramref name="build"/> and loaded.</summary>
    public static GameEngine WithScene(Action<GameEngine> build, params (string Name, Action<GameEngine> Build)[] more)
    {
        Log.WriteToStandardError = false;
        var e = new GameEngine();
        e.Scenes.Register("Test", en => build(en));
        foreach (var (name, b) in more) e.Scenes.Register(name, en => b(en));
        e.LoadSceneNow("Test");
        return e;
    }

    public static void Steps(this GameEngine e, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) e.Step(dt);
    }

    /// <summary>Steps until the condition holds, failing with the frame count after <paramref name="maxFrames"/>.</summary>
    public static int StepUntil(this GameEngine e, Func<bool> condition, int maxFrames = 600, string what = "condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            e.Step(Frame);
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"{what} not reached within {maxFrames} frames (frame {e.Time.FrameCount})");
    }

    /// <summary>Collects log lines while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly IDisposable _sink;
        public List<string> Lines { get; } = new();
        public LogCapture() { _sink = Log.AddSink((_, line) => { lock (Lines) Lines.Add(line); }); }
        public bool Any(string part) { lock (Lines) return Lines.Exists(l => l.Contains(part, StringComparison.Ordinal)); }
        public void Dispose() => _sink.Dispose();
    }
}
