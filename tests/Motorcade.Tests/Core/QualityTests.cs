/*
 * Checks how the picture quality is chosen, applied and stored, on an engine backed by an
 * in-memory store. Quality is shared static state, so each test calls Start on its own engine
 * before reading it.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.Storage;

namespace Motorcade.Tests.Core;

/// <summary>The picture quality: chosen on the first start from the renderer, kept in the store, overridden per run.</summary>
public class QualityTests
{
    /// <summary>
    /// Null leaves the key out of the store, which is how a first start looks.
    /// </summary>
    private static GameEngine Engine(int? stored)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored is { } s) prefs.SetInt(PrefKeys.Quality, s);
        return new GameEngine(prefs);
    }

    /// <summary>
    /// A stored 7 or -3 is clamped to 2 or 0 for use but stays in the store as it was. A
    /// command-line level wins and is not stored, while the renderer's default is.
    /// </summary>
    [Theory]
    [InlineData(null, true, null, 0, 0)]
    [InlineData(null, false, null, 2, 2)]
    [InlineData(1, true, null, 1, 1)]
    [InlineData(7, true, null, 2, 7)]
    [InlineData(-3, false, null, 0, -3)]
    [InlineData(0, true, 2, 2, 0)]
    [InlineData(null, true, 1, 1, null)]
    public void Start_TakesTheCommandLine_ThenTheStore_ThenTheRenderersDefault(int? stored, bool software, int? commandLine, int level, int? storedAfter)
    {
        using var e = Engine(stored);

        Quality.Start(e, software, commandLine);

        Assert.Equal(level, Quality.Current);
        Assert.Same(RenderQuality.ForLevel(level), e.Rendering.Quality);
        Assert.Equal(storedAfter, e.Preferences.HasKey(PrefKeys.Quality) ? e.Preferences.GetInt(PrefKeys.Quality) : null);
    }

    [Fact]
    public void Set_AppliesAtOnce_StoresTheLevel_AndTellsListenersOnlyOfAChange()
    {
        using var e = Engine(stored: 0);
        Quality.Start(e, drawsInSoftware: true);
        var heard = new List<int>();
        void Listen(int level) => heard.Add(level);
        // The event is static and outlives this engine, so the listener must come off even when a
        // step throws.
        Quality.Changed += Listen;
        try
        {
            // Only the first 2 is heard: the second changes nothing, and 5 is clamped to 2, the
            // level already set.
            Quality.Set(2);
            Quality.Set(2);
            Quality.Set(5);
            Quality.Set(1);
        }
        finally { Quality.Changed -= Listen; }

        Assert.Equal([2, 1], heard);
        Assert.Equal(1, Quality.Current);
        Assert.Equal("medium", Quality.CurrentName);
        Assert.Same(RenderQuality.Medium, e.Rendering.Quality);
        Assert.Equal(1, e.Preferences.GetInt(PrefKeys.Quality));
    }
}
