/*
 * Runs real missions in a hidden window and checks saved pictures of them by counting pixels of a
 * given colour. Play builds the mission, starts the host and runs the level's script inside the
 * window-opened callback, because drawing needs the open window. The script steps the engine with
 * its renderer detached, and Camera.Shot attaches it again for a single frame. Share then reads
 * the PNG back and the script compares the result with a small threshold. Shots without a
 * threshold only have to save successfully.
 */
using System.Numerics;
using Motorcade.Autoplay;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Scenes;
using Motorcade.Tests.Support;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Tests.Mission;

/// <summary>
/// The mission scene in the real window (hidden): a scripted player goes through the key moments of each level
/// and the picture of each moment is written and checked for what it must show. The simulation runs without
/// drawing between the moments. Set MOTORCADE_MISSION_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class MissionLooksTests : IDisposable
{
    private readonly string _folder;
    private readonly bool _keep;

    public MissionLooksTests()
    {
        var keep = Environment.GetEnvironmentVariable("MOTORCADE_MISSION_SHOTS");
        // An empty variable counts as unset, so the pictures then go to the temporary folder and
        // are deleted.
        _keep = !string.IsNullOrEmpty(keep);
        // The Guid gives each test its own folder, since xUnit creates a new instance per test. A
        // kept folder is shared instead, and there the level prefix and shot name keep the files
        // apart.
        _folder = _keep ? keep! : Path.Combine(Path.GetTempPath(), "motorcade-mission-looks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        if (_keep) return;
        // A picture still held open raises IOException, which must not turn a passed test into a
        // failed one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class Camera(GameEngine e, string folder, string prefix)
    {
        private IRenderer? _renderer;
        public readonly MissionDriver Driver = new(e);
        /// <summary>
        /// Must run once before the first Shot: it remembers the renderer that Shot puts back. A
        /// second call would remember null.
        /// </summary>
        public void Begin() { _renderer = e.Renderer; e.Renderer = null; }

        /// <summary>Draws one frame and writes it; returns its path.</summary>
        public string Shot(string name)
        {
            // Each shot also advances the game by one frame. The picture is saved before
            // EndDrawing, which swaps the buffers, and the renderer is then detached so later
            // steps draw nothing.
            e.Renderer = _renderer;
            RL.BeginDrawing();
            e.Step(TestEngines.Frame);
            string path = Path.Combine(folder, $"{prefix}-{name}.png");
            Assert.True(Screenshots.Save(path, out string? why), why);
            RL.EndDrawing();
            e.Renderer = null;
            return path;
        }
    }

    /// <summary>Share of the picture's pixels that match.</summary>
    private static float Share(string png, Func<Color, bool> match)
    {
        var image = RL.LoadImage(png);
        try
        {
            unsafe
            {
                // Raylib allocates the image and this colour array in native memory that the
                // garbage collector doesn't free, hence the two finally blocks. The array holds
                // Width * Height entries, the range the loop covers.
                var colors = RL.LoadImageColors(image);
                try
                {
                    int n = image.Width * image.Height, hits = 0;
                    for (int i = 0; i < n; i++) if (match(colors[i])) hits++;
                    return hits / (float)n;
                }
                finally { RL.UnloadImageColors(colors); }
            }
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>
    /// Green must be strong while red and blue stay lower: (80, 220, 120) matches, white fails on
    /// red.
    /// </summary>
    private static bool Greenish(Color c) => c.G > 170 && c.R < 150 && c.B < 170;
    private static bool Fiery(Color c) => c.R > 200 && c.G > 90 && c.G < 200 && c.B < 90;
    /// <summary>
    /// Overlaps with Fiery: (230, 180, 50) matches both, so a share shows that enough of a colour
    /// is present, not which object drew it.
    /// </summary>
    private static bool Gold(Color c) => c.R > 220 && c.G > 160 && c.G < 215 && c.B < 80;

    private void Play(int level, int vehicle, Action<GameEngine, Camera> script)
    {
        VirtualDisplay.Require();
        using var e = MainSceneTests.Mission(level, vehicle);
        Exception? failure = null;
        var options = new HostOptions
        {
            Hidden = true, InputDevice = false, AudioDevice = false, VSync = false, FrameLimit = 1,
            WindowOpened = en =>
            {
                var cam = new Camera(en, _folder, "level" + level);
                cam.Begin();
                // An exception is held here and rethrown after the host has returned, so the
                // window closes normally first; Capture keeps the stack trace of the script line
                // that failed.
                try { script(en, cam); }
                catch (Exception x) { failure = x; }
            },
        };
        Assert.Equal(RaylibHost.ExitOk, RaylibHost.Run(e, options));
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    [Fact]
    public void Level0_BriefingWalkRouteAndPanels()
    {
        Play(0, 0, (e, cam) =>
        {
            var d = cam.Driver;
            var gc = d.Gc;
            e.Steps(30);
            Assert.True(Share(cam.Shot("briefing"), Gold) > 0.005f, "the briefing's gold title band");
            d.Press("Submit");
            e.Steps(150);
            cam.Shot("walk");
            var pilot = new MissionPilot(e);
            // No pilot is passed: Submit has already started the level, and the walk needs no
            // input.
            d.Until(() => gc.CurrentCar!.CanControl, 900, "hand-over");
            for (int i = 0; i < 150; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
            Assert.True(Share(cam.Shot("ring"), Greenish) > 0.0005f, "the live ring glows green");
            // Lets go of the keys the pilot was holding before the panels are opened.
            d.Release();
            d.Press("Escape");
            cam.Shot("pause");
            d.Press("Help");
            cam.Shot("help");
            // Two presses, because help was opened on top of the pause panel and the drive below
            // needs both gone.
            d.Press("Escape");
            d.Press("Escape");
            // The limit is in frames: 60 * 140 is 8400, or 140 seconds at 60 frames a second.
            d.Until(() => MissionDriver.RouteDone, 60 * 140, "route done", pilot.Drive);
            cam.Shot("route-done");
            d.Until(() => GuidanceReadout.ins!.ShownDistance < 45, 60 * 60, "near the bay", pilot.Drive);
            // Once the route is done the glowing column over the bay shows from afar, and the pointer turns to it.
            Assert.True(Share(cam.Shot("bay-marker"), Greenish) > 0.0005f, "the bay's glowing column");
            d.Until(() => gc.islevelcompleted, 60 * 140, "finish", pilot.Drive);
            d.Release();
            e.Steps(30);
            Assert.True(Share(cam.Shot("complete"), Gold) > 0.005f, "the level-complete window's stars");
        });
    }

    [Fact]
    public void Level1_DropOffWalk()
    {
        Play(1, 4, (e, cam) =>
        {
            var d = cam.Driver;
            var gc = d.Gc;
            e.Steps(5);
            var pilot = new MissionPilot(e);
            // The cutscene object turning active is the sign that the limousine has been accepted
            // in the bay. The test ends during the walk, not at the level's completion.
            d.Until(() => gc.CurrentLevelData!.cutscene!.ActiveSelf, 60 * 120, "drop-off bay", pilot.Drive);
            d.Release();
            e.Steps(150);
            cam.Shot("dropoff-walk");
        });
    }

    [Fact]
    public void Level2_RotorsPickUpAndSuccess()
    {
        Play(2, 5, (e, cam) =>
        {
            var d = cam.Driver;
            var gc = d.Gc;
            e.Steps(5);
            d.Press("Submit");
            e.Steps(240);
            cam.Shot("walk");
            d.Until(() => MissionDriver.Shown(gc._heliStart), 60 * 20, "hand-over");
            // Space stays down across the next 70 steps, which spins the rotors up far enough for
            // the speed check before the pilot takes over.
            e.Input.SetKey("Space", Motorcade.Engine.Input.InputSource.Script, true);
            e.Steps(70);
            Assert.True(HeliRotorController.ins!.RotarSpeed > 400f);
            cam.Shot("spin-up");
            var pilot = new MissionPilot(e);
            d.Until(() => MissionDriver.Shown(gc._heliJoystick), 600, "rotors up to speed", pilot.Drive);
            for (int i = 0; i < 240; i++) { pilot.Drive(); e.Step(TestEngines.Frame); }
            cam.Shot("flying");
            var pickUp = gc.finishpointforheli!.FindChild("finishpointforheli pad")!;
            // The pad turning inactive marks the landing. Boarding then runs without input, so the
            // next wait for it passes no pilot.
            d.Until(() => !pickUp.ActiveSelf, 60 * 150, "pick-up pad", pilot.Drive);
            d.Release();
            e.Steps(120);
            cam.Shot("boarding");
            d.Until(() => Passangers.ins!.behGya, 60 * 40, "boarded");
            d.Until(() => MissionDriver.Shown(GuiControl.ins!.upWind), 60 * 120, "tower", pilot.Drive);
            d.Release();
            e.Steps(30);
            Assert.True(Share(cam.Shot("success"), Gold) > 0.005f, "the success window");
        });
    }

    [Fact]
    public void Level3_ArrivalWalk()
    {
        Play(3, 6, (e, cam) =>
        {
            var d = cam.Driver;
            var gc = d.Gc;
            e.Steps(5);
            var pilot = new MissionPilot(e);
            d.Until(() => gc.CurrentLevelData!.cutscene!.ActiveSelf, 60 * 150, "palace pad", pilot.Drive);
            d.Release();
            e.Steps(300);
            cam.Shot("arrival-walk");
        });
    }

    [Fact]
    public void Level3_ArrivalAndACrash()
    {
        Play(3, 7, (e, cam) =>
        {
            var d = cam.Driver;
            var gc = d.Gc;
            e.Steps(5);
            d.Press("Submit");
            d.StartEngine();
            // Low and fast into the first buildings across the river: the helicopter explodes.
            var heli = HelicopterController.ins!;
            var target = new Vector3(150f, 8f, 30f);
            // Fly is called again on every frame, steering at the target until the explosion
            // particles turn active.
            d.Until(() => heli.expParticals!.ActiveSelf, 60 * 60, "crash", () => d.Fly(target, 8f, 40f));
            d.Release();
            // The fireball is measured 12 frames after the crash; the failure window is checked
            // only after 60 more.
            e.Steps(12);
            Assert.True(Share(cam.Shot("explosion"), Fiery) > 0.002f, "the fireball");
            e.Steps(60);
            Assert.True(heli.IsDestroyed);
            Assert.True(MissionDriver.Shown(GuiControl.ins!.failWind));
            cam.Shot("crashed");
        });
    }
}
