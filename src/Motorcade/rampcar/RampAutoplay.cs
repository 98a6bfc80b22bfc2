using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Progress;
using Motorcade.Scenes;

namespace Motorcade.RampCar;

/// <summary>The outcome of one course played by the demo.</summary>
public readonly record struct RampRun(int Course, bool Won, string Result, float GameTime, long Frames);

/// <summary>
/// The self-playing demo of the stunt courses. Kept across scene loads, it goes the player's road for each
/// course in turn: the main menu's stunt button, the course's button, the car's button, the loading screen,
/// then the course with <see cref="RampDriver"/> at the wheel, and back to the menu from the result panel.
/// Buttons are pressed as clicks; the car is driven through the input registry.
/// </summary>
public sealed class RampAutoplay : Behaviour
{
    /// <summary>The courses to play, counted from 1.</summary>
    public int[] Courses = [];
    /// <summary>The car to drive, 0 to 2.</summary>
    public int Car;
    /// <summary>Frames a screen is left to settle before its button is pressed.</summary>
    public int SettleFrames = 20;
    /// <summary>Called after each course.</summary>
    public Action<RampRun>? Reported;
    /// <summary>Called once every course has been played.</summary>
    public Action? Finished;

    private readonly List<RampRun> _runs = new();
    private int _next;
    private string _scene = "";
    private long _sceneFrames;
    private long _courseStartFrame;
    private RampDriver? _driver;
    private bool _leaving;

    public IReadOnlyList<RampRun> Runs => _runs;
    public bool Done { get; private set; }

    /// <summary>
    /// Starts the demo in an engine whose main menu is loaded or about to be: an object kept across
    /// loads carrying the demo.
    /// </summary>
    public static RampAutoplay Start(GameEngine e, int[] courses, int car, Action<RampRun>? reported = null, Action? finished = null)
    {
        var o = e.CreateObject("RampAutoplay");
        e.KeepAcrossLoads(o);
        return o.Add<RampAutoplay>(a => { a.Courses = courses; a.Car = car; a.Reported = reported; a.Finished = finished; });
    }

    /// <summary>
    /// Opens the stunt progress so that courses 1 to <paramref name="course"/> can be chosen (stars kept):
    /// the demo may play any course in a data folder where it was never won.
    /// </summary>
    public static void UnlockUpTo(string dataFolder, int course)
    {
        var file = new SaveFile(dataFolder, RampProgress.FileName);
        var read = file.Read();
        int count = RampCourses.All.Count;
        var stars = new int[count];
        var levels = new bool[count];
        if (read.IsGood && read.Data is { } d && !d.getIsGameStartedFirstTime())
        {
            var s = d.getStars();
            var l = d.getLevels();
            Array.Copy(s, stars, Math.Min(s.Length, count));
            Array.Copy(l, levels, Math.Min(l.Length, count));
        }
        bool changed = !read.IsGood;
        for (int i = 0; i < Math.Min(course, count); i++)
        {
            if (!levels[i]) { levels[i] = true; changed = true; }
        }
        if (changed) file.Write(new LevelData(stars, 0, levels, false));
    }

    protected override void OnFrame()
    {
        if (Done) return;
        string scene = Engine.ActiveScene.Name;
        if (scene != _scene) { _scene = scene; _sceneFrames = 0; _leaving = false; }
        _sceneFrames++;
        if (_next >= Courses.Length) { Finish(); return; }
        int course = Courses[_next];
        switch (scene)
        {
            case SceneNames.MainMenu:
                if (_sceneFrames == SettleFrames) Press("BtnStunts");
                break;
            case SceneNames.RampLevelSelection:
                if (_sceneFrames == SettleFrames)
                {
                    var content = Engine.Find("Content");
                    var card = content?.FindChild(course.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    var b = card?.Get<UiButton>();
                    if (b is null || !b.Click()) { Record(course, false, "locked", 0f); Press("BtnBack"); }
                }
                break;
            case SceneNames.RampCarSelection:
                if (_sceneFrames == SettleFrames)
                {
                    var b = Engine.Find("Car" + Car)?.FindChild("BtnChoose")?.Get<UiButton>();
                    if (b is null || !b.Click()) Log.Error($"autoplay: no button for car {Car}");
                }
                break;
            case SceneNames.RampCar:
                DriveCourse(course);
                break;
        }
    }

    private void DriveCourse(int course)
    {
        var gp = GamePlay.instance.OrNone();
        if (gp is null || _leaving) return;
        if (_sceneFrames == 1) { _courseStartFrame = Engine.Time.FrameCount; _driver = new RampDriver(Engine); }
        _driver!.Step(gp, course - 1);
        float limit = RampCourses.All[course - 1].Time;
        if (gp.LevelCompletePanel is { ActiveInHierarchy: true })
        {
            Record(course, true, "won", limit - gp.gameTime);
            Leave(gp);
        }
        else if (gp.TimeUpPanel is { ActiveInHierarchy: true })
        {
            Record(course, false, "time up", limit);
            Leave(gp);
        }
        else if (gp.LevelFailPanel is { ActiveInHierarchy: true } && gp.ReviveButton is not { ActiveInHierarchy: true })
        {
            Record(course, false, gp.FailedByFuel ? "out of fuel" : gp.HurdleHits > 0 ? "hit a hurdle" : "fell", limit - gp.gameTime);
            Leave(gp);
        }
        else if (Engine.Time.FrameCount - _courseStartFrame > (long)((limit + 60f) * 60f))
        {
            Record(course, false, "stuck", limit - gp.gameTime);
            Leave(gp);
        }
    }

    private void Leave(GamePlay gp)
    {
        _leaving = true;
        _driver?.Release();
        _next++;
        gp.LoadMainManu();
    }

    private void Record(int course, bool won, string result, float gameTime)
    {
        var run = new RampRun(course, won, result, gameTime, Engine.Time.FrameCount - _courseStartFrame);
        _runs.Add(run);
        if (!won && result == "locked") _next++;
        Reported?.Invoke(run);
    }

    private void Finish()
    {
        Done = true;
        Finished?.Invoke();
    }

    private void Press(string name)
    {
        var b = Engine.Find(name)?.Get<UiButton>();
        if (b is null || !b.Click()) Log.Error($"autoplay: could not press '{name}' on '{Engine.ActiveScene.Name}'");
    }
}
