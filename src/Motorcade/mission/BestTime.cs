using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Mission;

/// <summary>
/// Times a mission from the moment the player takes the controls (the limousine's or the helicopter's
/// controls show) to the win (the level completed, or the helicopter's success reported), in game time; on a
/// level that ends with a walk scene, to the moment the walk takes over, since the player only watches it. At
/// the win it keeps the time as the level's best when it beats the stored one, and writes the time and the
/// best on the result panels, with the "NEW BEST" badges shown when the best was beaten. A lost mission
/// keeps nothing.
/// </summary>
public sealed class BestTime : Behaviour
{
    /// <summary>The level's number, counted from 1.</summary>
    public int LevelNumber;
    public UiText[] TimeTexts = [];
    public SceneObject[] NewBestBadges = [];

    /// <summary>Game time since the hand-over, and whether the clock runs, has stopped at a win, or at a loss.</summary>
    public float Elapsed { get; private set; }
    public bool Running { get; private set; }
    public bool Finished { get; private set; }
    public bool Won { get; private set; }
    public bool IsNewBest { get; private set; }

    protected override void OnFirstFrame()
    {
        foreach (var b in NewBestBadges) b.OrNone()?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Finished) return;
        var gc = GameController.ins.OrNone();
        if (gc is null) return;
        if (gc.m_IsLevelFailed && !gc.islevelcompleted)
        {
            Finished = true;
            Running = false;
            return;
        }
        if (!Running)
        {
            if (!Shown(gc.lemoControls) && !Shown(gc.heliControls)) return;
            Running = true;
        }
        if (gc.islevelcompleted)
        {
            Finish();
            return;
        }
        // The closing walk is watched, not played: the player's time ends where it starts.
        if (gc.ClosingWalkPlays) return;
        Elapsed += Time.Delta;
    }

    private static bool Shown(SceneObject? o) => o.OrNone()?.ActiveInHierarchy == true;

    private void Finish()
    {
        Finished = true;
        Running = false;
        Won = true;
        string key = PrefKeys.BestTime(LevelNumber);
        float best = Engine.Preferences.GetFloat(key, 0f);
        IsNewBest = !(best > 0f) || Elapsed < best;
        if (IsNewBest)
        {
            best = Elapsed;
            Engine.Preferences.SetFloat(key, best);
        }
        string line = IsNewBest ? $"TIME {Clock(Elapsed)}" : $"TIME {Clock(Elapsed)}   ·   BEST {Clock(best)}";
        foreach (var t in TimeTexts) if (t.IsLive()) t.Text = line;
        foreach (var b in NewBestBadges) b.OrNone()?.SetActive(IsNewBest);
    }

    /// <summary>A time as minutes, seconds and tenths: 83.46 s reads "1:23.4".</summary>
    public static string Clock(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int tenths = (int)(seconds * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
