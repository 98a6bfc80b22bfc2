using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Input;
using Motorcade.Engine.UI;
using Motorcade.Mission;
using Motorcade.Progress;
using Motorcade.Scenes;

namespace Motorcade.Autoplay;

/// <summary>How one level of the demo went.</summary>
public sealed record LevelResult(int Level, bool Won, string Why, float GameTimeUsed, float TimeLimit, float BestTime, long Frames, TimeSpan Wall)
{
    /// <summary>One line: level, result, game time used of the limit, frames, wall time.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"level {Level,2}  {(Won ? "won" : "lost: " + Why),-34}  game time {GameTimeUsed,6:0.0} s of {TimeLimit,4:0} s  (driven {BestTime,5:0.0} s)  {Frames,6} frames  {Wall.TotalSeconds,6:0.0} s wall");
}

/// <summary>
/// The self-playing demo: it plays the chosen mission levels from the main menu through the real screens,
/// clicking their buttons with the pointer as a player would (play, the level's card, the shop's play or get,
/// and after each level its next or home button), and lets the <see cref="MissionPilot"/> drive or fly each
/// level through the input registry. It is an input device, so it runs the same way headless and in the
/// window, where it is the attract mode. One line per level goes to the output; it asks the engine to quit
/// when every chosen level has ended.
/// </summary>
public sealed class MissionAutoplay : IInputDevice
{
    private enum Step { MainMenu, LevelSelection, Shop, Loading, Mission, Result, Done }

    /// <summary>Frames a screen may take to show what the demo waits for before the demo gives up on it.</summary>
    public const int ScreenPatience = 60 * 20;

    /// <summary>Game seconds beyond the level's limit after which a level that has not ended counts as run past it.</summary>
    public const float LimitSlack = 30f;

    private readonly GameEngine _e;
    private readonly int[] _levels;
    private readonly TextWriter _output;
    private readonly MissionPilot _pilot;
    private readonly List<LevelResult> _results = new();
    private int _next;
    private Step _step = Step.MainMenu;
    private int _waited;

    // The click in progress: the button, and the frame of its press.
    private UiButton? _clicking;
    private int _clickFrame;
    private Vector2 _pointer = new(-10f, -10f);
    private bool _held;
    private float _wheel;

    // The level being played.
    private long _missionFrames;
    private readonly Stopwatch _wall = new();
    private int _resultFrames;
    private bool _won;

    public MissionAutoplay(GameEngine engine, IReadOnlyList<int> levels, TextWriter output)
    {
        _e = engine;
        _levels = levels.ToArray();
        _output = output;
        _pilot = new MissionPilot(engine);
    }

    /// <summary>
    /// Named moments worth a picture: each screen the first time the demo is on it ("screen-main-menu",
    /// "screen-level-selection", "screen-shop", "screen-loading"), and each level's briefing, start and finish
    /// ("level05-briefing", "level05-start", "level05-finish").
    /// </summary>
    public event Action<string>? Moment;

    /// <summary>Frames the demo leaves each briefing up before confirming it (0 headless; the window shows it a moment).</summary>
    public int BriefingFrames { get; set; }

    /// <summary>Frames the demo looks at each menu screen before it clicks (0 headless).</summary>
    public int ScreenFrames { get; set; }

    /// <summary>Whether the screen has been shown long enough to be clicked; tells its moment as it is.</summary>
    private bool Looked(string moment)
    {
        if (_waited < ScreenFrames) return false;
        Tell(moment);
        return true;
    }

    private readonly HashSet<string> _told = new();
    private long _routeFrames;

    private void Tell(string moment)
    {
        if (_told.Add(moment)) Moment?.Invoke(moment);
    }

    private string LevelMoment(string what) => string.Create(CultureInfo.InvariantCulture, $"level{CurrentLevel:00}-{what}");

    public IReadOnlyList<LevelResult> Results => _results;
    public bool Finished => _step == Step.Done;

    /// <summary>0 when every chosen level was won, else 1.</summary>
    public int ExitCode => _results.Count == _levels.Length && _results.All(r => r.Won) ? 0 : 1;

    /// <summary>The level being played (counted from 1), or 0 once the demo is over.</summary>
    public int CurrentLevel => _next < _levels.Length ? _levels[_next] : 0;

    /// <summary>
    /// Readies a data folder for the demo before the engine opens its stores: the privacy prompt counts as
    /// answered, and the progress holds every chosen level unlocked (stars already earned stay).
    /// </summary>
    public static void PrepareProgress(string dataFolder, int highestLevel)
    {
        var file = new SaveFile(dataFolder);
        var read = file.Read();
        int count = LevelSelectionScene.LevelCount;
        var stars = new int[count];
        var open = new bool[count];
        int high = 0;
        if (read.IsGood && read.Data is { } old)
        {
            var s = old.getStars();
            var l = old.getLevels();
            for (int i = 0; i < count; i++)
            {
                if (i < s.Length) stars[i] = s[i];
                if (i < l.Length) open[i] = l[i];
            }
            high = old.getHighScore();
        }
        for (int i = 0; i < count && i < highestLevel; i++) open[i] = true;
        file.Write(new LevelData(stars, high, open, false));
    }

    /// <summary>Runs the demo headless, frame after frame as fast as the machine allows; returns the exit code.</summary>
    public static int RunHeadless(GameEngine engine, IReadOnlyList<int> levels, TextWriter output)
    {
        var demo = Start(engine, levels, output);
        const float frame = 1f / 60f;
        while (!demo.Finished && !engine.QuitRequested) engine.Step(frame);
        return demo.Summary();
    }

    /// <summary>Attaches the demo to the engine and opens the main menu (the engine's stores and scenes are ready).</summary>
    public static MissionAutoplay Start(GameEngine engine, IReadOnlyList<int> levels, TextWriter output)
    {
        engine.Preferences.SetInt(PrefKeys.Policy, 2);
        var demo = new MissionAutoplay(engine, levels, output);
        engine.InputDevices.Add(demo);
        engine.LoadSceneNow(SceneNames.MainMenu);
        return demo;
    }

    /// <summary>Prints the closing line and returns the exit code.</summary>
    public int Summary()
    {
        int won = _results.Count(r => r.Won);
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: {won} of {_levels.Length} levels won"));
        return ExitCode;
    }

    public void Poll(InputRegistry input, EngineTime time)
    {
        _wheel = 0f;
        if (_step != Step.Done) Advance();
        input.Pointer.Feed(_pointer, _held, _wheel);
    }

    private string Scene => _e.ActiveScene.Name;

    private void Advance()
    {
        if (_clicking is not null) { ContinueClick(); return; }
        switch (_step)
        {
            case Step.MainMenu:
                if (Scene == SceneNames.LevelSelection) { Go(Step.LevelSelection); return; }
                if (Scene == SceneNames.MainMenu && Looked("screen-main-menu")) TryClick(Active("BtnPlay")?.Get<UiButton>());
                Wait("the main menu's play button");
                return;
            case Step.LevelSelection:
                if (Scene == SceneNames.Shop) { Go(Step.Shop); return; }
                if (Scene == SceneNames.LevelSelection && _waited >= ScreenFrames) PickCard();
                Wait("the card of level " + CurrentLevel);
                return;
            case Step.Shop:
                if (Scene == SceneNames.Loading || Scene == SceneNames.MainScene) { Go(Step.Loading); return; }
                if (Scene == SceneNames.Shop && Looked("screen-shop")) ShopStep();
                Wait("the shop's play button");
                return;
            case Step.Loading:
                if (Scene == SceneNames.Loading) Tell("screen-loading");
                if (Scene == SceneNames.MainScene && GameController.ins.IsLive())
                {
                    _missionFrames = 0;
                    _routeFrames = 0;
                    _won = false;
                    _wall.Restart();
                    Go(Step.Mission);
                    return;
                }
                Wait("the mission scene");
                return;
            case Step.Mission:
                MissionStep();
                return;
            case Step.Result:
                ResultStep();
                return;
        }
    }

    private void Go(Step step)
    {
        _step = step;
        _waited = 0;
    }

    private void Wait(string what)
    {
        if (++_waited < ScreenPatience) return;
        // A screen that never shows what the demo needs ends the demo: nothing later can be reached.
        _output.WriteLine($"autoplay: gave up waiting for {what} in scene '{Scene}'");
        while (_next < _levels.Length)
        {
            _results.Add(new LevelResult(_levels[_next], false, "not reached: stuck before " + what, 0f, LimitOf(_levels[_next]), 0f, 0, TimeSpan.Zero));
            _output.WriteLine(_results[^1].Line);
            _next++;
        }
        Finish();
    }

    private void Finish()
    {
        _step = Step.Done;
        _e.Input.ClearSource(InputSource.Script);
        _e.Quit();
    }

    private static float LimitOf(int level) => level >= 1 && level <= MissionLevels.All.Count ? MissionLevels.All[level - 1].TimeLimit : 0f;

    // ------------------------------------------------------------------ screens

    private void PickCard()
    {
        string name = CurrentLevel.ToString(CultureInfo.InvariantCulture);
        var card = Active(name)?.Get<UiButton>();
        if (card is null || !card.Interactable || card.Rect is null) return;
        var view = card.Owner.GetInParent<UiScrollView>();
        _e.Ui.Layout();
        var rect = card.Rect.ScreenRect;
        var viewRect = view?.Owner.Get<UiRect>()?.ScreenRect ?? new PixelRect(0f, 0f, _e.Ui.ScreenSize.X, _e.Ui.ScreenSize.Y);
        float left = float.Max(viewRect.X, 0f) + 8f, right = float.Min(viewRect.X + viewRect.Width, _e.Ui.ScreenSize.X) - 8f;
        if (rect.X >= left && rect.X + rect.Width <= right)
        {
            Tell("screen-level-selection");
            TryClick(card);
            return;
        }
        // Turn the wheel over the strip until the card is whole on the screen: turning it up brings the
        // earlier levels in from the left, turning it down the later ones from the right.
        _pointer = new Vector2((left + right) / 2f, viewRect.Y + viewRect.Height * 0.5f);
        _held = false;
        _wheel = rect.X < left ? 1f : -1f;
    }

    private void ShopStep()
    {
        if (Active("PnlBuy") is { } confirm && Descendant(confirm, "BtnYes")?.Get<UiButton>() is { } yes)
        {
            TryClick(yes);
            return;
        }
        if (Active("BtnPlay")?.Get<UiButton>() is { } play) { TryClick(play); return; }
        if (Active("BtnBuy")?.Get<UiButton>() is { } buy) TryClick(buy);
    }

    // ------------------------------------------------------------------ the mission

    private void MissionStep()
    {
        var gc = GameController.ins.OrNone();
        if (Scene != SceneNames.MainScene || gc is null)
        {
            EndLevel(false, "the mission scene closed");
            return;
        }
        _missionFrames++;
        if (_missionFrames >= BriefingFrames) Tell(LevelMoment("briefing"));
        if (_missionFrames < BriefingFrames) return;
        _pilot.Drive();
        if (_pilot.Phase == PilotPhase.FollowingRoute && ++_routeFrames == 150) Tell(LevelMoment("start"));
        if (_pilot.Phase == PilotPhase.Won) { EndLevel(true, ""); return; }
        if (_pilot.Phase == PilotPhase.Failed)
        {
            string why = gc.m_GameTime <= 0f ? "the time ran out"
                : GuiControl.ins.OrNone()?.failWind.OrNone()?.ActiveInHierarchy == true ? "the helicopter crashed"
                : gc.CurrentVehicle is null || !gc.CurrentVehicle.ActiveInHierarchy ? "the vehicle was lost (water)" : "the mission failed";
            EndLevel(false, why);
            return;
        }
        float used = UsedTime(gc);
        if (used > LimitOf(CurrentLevel) + LimitSlack) EndLevel(false, "ran past its time limit");
    }

    private static float UsedTime(GameController gc)
    {
        float limit = gc.CurrentLevelData?.gd_Time ?? 0f;
        return limit - gc.m_GameTime;
    }

    private void EndLevel(bool won, string why)
    {
        _wall.Stop();
        _won = won;
        var gc = GameController.ins.OrNone();
        float used = gc is null ? 0f : UsedTime(gc);
        float driven = _e.FindBehaviour<BestTime>()?.Elapsed ?? 0f;
        var result = new LevelResult(CurrentLevel, won, why, used, LimitOf(CurrentLevel), driven, _missionFrames, _wall.Elapsed);
        _results.Add(result);
        _output.WriteLine(result.Line);
        _output.Flush();
        _e.Input.ClearSource(InputSource.Script);
        _resultFrames = 0;
        Go(Step.Result);
    }

    /// <summary>After a level: its next button (a win) or its home button (a loss), once its window shows.</summary>
    private void ResultStep()
    {
        _resultFrames++;
        if (_resultFrames == 40 && _won) Tell(LevelMoment("finish"));
        if (Scene == SceneNames.LevelSelection || Scene == SceneNames.MainMenu)
        {
            _next++;
            if (_next >= _levels.Length) { Finish(); return; }
            Go(Scene == SceneNames.LevelSelection ? Step.LevelSelection : Step.MainMenu);
            return;
        }
        // Let the result window open before its button is pressed (and show it a moment in the window).
        if (_resultFrames < 45) return;
        string button = _won ? "BtnNext" : "BtnHome";
        foreach (var window in ResultWindows())
        {
            if (window is null || !window.ActiveInHierarchy) continue;
            if (Descendant(window, button)?.Get<UiButton>() is { } b) { TryClick(b); return; }
        }
        Wait("the " + (_won ? "next" : "home") + " button after level " + CurrentLevel);
    }

    private static IEnumerable<SceneObject?> ResultWindows()
    {
        var gc = GameController.ins.OrNone();
        var hud = GuiControl.ins.OrNone();
        yield return gc?.leveluppnl.OrNone();
        yield return hud?.upWind.OrNone();
        yield return hud?.rateWind.OrNone();
        yield return gc?.levelfailpnl.OrNone();
        yield return hud?.failWind.OrNone();
    }

    // ------------------------------------------------------------------ clicking

    /// <summary>Starts a click on the button once it stands still and nothing covers its middle.</summary>
    private void TryClick(UiButton? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable || button.Rect is null) return;
        _e.Ui.Layout();
        var at = button.Rect.ScreenRect.Center;
        if (button.Rect.ScreenRect.Width <= 0f || !ReferenceEquals(_e.Ui.HandlerAt(at), button)) return;
        // A button that moved since the last look is still sliding or growing in: look again next frame.
        if (Vector2.Distance(at, _pointer) > 0.5f) { _pointer = at; _held = false; return; }
        _clicking = button;
        _clickFrame = 0;
    }

    /// <summary>Over the button: pressed for two frames, then released.</summary>
    private void ContinueClick()
    {
        _clickFrame++;
        _held = _clickFrame is 1 or 2;
        if (_clickFrame >= 3)
        {
            _held = false;
            _clicking = null;
        }
    }

    /// <summary>The active scene object of that name anywhere in the scene.</summary>
    private SceneObject? Active(string name)
    {
        var o = _e.Find(name);
        return o is not null && o.ActiveInHierarchy ? o : null;
    }

    private static SceneObject? Descendant(SceneObject root, string name) => root.FindActiveDescendant(name);
}
