using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Raylib;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Window;

/// <summary>
/// Meshes that come into view for the first time long after the scene started (a camera turning round to
/// props it never showed, a covering panel lifting off the city as the briefing's does) cost the window's
/// frames nothing: they went to the graphics card, and the room to draw them was made, when their renderers
/// joined the world, drawn or hidden.
/// </summary>
public sealed class FirstSightWindowTests
{
    /// <summary>
    /// Runs a scene's frames and counts what the window's thread allocates from frame <see cref="From"/> for
    /// <see cref="Length"/> frames; <see cref="OnCountedFrame"/> says what each frame does.
    /// </summary>
    private abstract class CountFrames : Behaviour
    {
        public long Allocated = -1;
        public string? Failure;
        public bool Done;
        public ThreadAllocations.Count? Counting;
        private int _frames;

        protected abstract int From { get; }
        protected abstract int Length { get; }

        /// <summary>What frame <paramref name="frame"/> (counted from 1) does; counting starts just before frame <see cref="From"/>'s.</summary>
        protected abstract void OnCountedFrame(int frame);

        protected override void OnFrame()
        {
            _frames++;
            if (_frames == From) Counting = ThreadAllocations.Begin();
            OnCountedFrame(_frames);
            if (_frames == From + Length)
            {
                var counting = Counting!.Value;
                Counting = null;
                try { Allocated = counting.End(); }
                catch (Xunit.Sdk.XunitException ex) { Failure = ex.Message; }
                Done = true;
            }
        }
    }

    /// <summary>Looks ahead for a second of frames, then counts while it turns round to what stood behind.</summary>
    private sealed class TurnAndCount : CountFrames
    {
        public const int Still = 60, Turning = 60;
        public Transform? Camera;

        protected override int From => Still;
        protected override int Length => Turning;

        protected override void OnCountedFrame(int frame)
        {
            if (frame > Still)
                Camera!.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), float.Pi * Math.Min(1f, (frame - Still) / (Turning * 0.5f)));
        }
    }

    private static MeshData Wedge(int i) => new($"first-sight-wedge-{i}",
        [new(0, 0, 0), new(1, 0, 0), new(0, 1 + i * 0.1f, 0)], [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)], [0, 1, 2]);

    [Fact]
    public void MeshesFirstSeenLate_AllocateNothingInTheWindow()
    {
        VirtualDisplay.Require();
        TurnAndCount? count = null;
        using var engine = TestEngines.WithScene(e =>
        {
            var camera = e.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0f, 1f, 0f);
            camera.Add<Camera>(c => c.FarPlane = 200f);
            // Ahead: a few boxes, so the queue sorts what it draws from the first frame.
            for (int i = 0; i < 3; i++)
            {
                var ahead = e.CreateObject("Ahead" + i);
                ahead.Transform.Position = new Vector3(i * 2f - 2f, 1f, 8f + i);
                ahead.Add<MeshRenderer>(r => r.Color = new Rgba(200, 60, 60));
            }
            // Behind the camera: meshes of their own and round shapes, none drawn before the turn.
            for (int i = 0; i < 12; i++)
            {
                var prop = e.CreateObject("Behind" + i);
                prop.Transform.Position = new Vector3(i - 6f, 1f, -10f - i % 3);
                prop.Add<MeshRenderer>(r =>
                {
                    if (i % 2 == 0) r.Mesh = Wedge(i);
                    else r.Shape = i % 4 == 1 ? MeshShape.Sphere : MeshShape.Cone;
                    r.Color = new Rgba(90, 90, 200);
                });
            }
            count = e.CreateObject("count").Add<TurnAndCount>(t => t.Camera = camera.Transform);
        });

        int code = RaylibHost.Run(engine, new HostOptions
        {
            Hidden = true, Width = 320, Height = 240, AudioDevice = false, VSync = false,
            FrameLimit = 20 * (TurnAndCount.Still + TurnAndCount.Turning), StopRequested = () => count!.Done, ErrorOutput = TextWriter.Null,
        });
        count!.Counting?.Abandon();

        Assert.Equal(RaylibHost.ExitOk, code);
        Assert.Null(count.Failure);
        Assert.True(count.Done, "the window stopped before the turn was counted");
        Assert.Equal(0, count.Allocated);
    }

    /// <summary>Keeps a panel over the screen for a second of frames, then lifts it and counts the frames after.</summary>
    private sealed class UncoverAndCount : CountFrames
    {
        public const int Covered = 60, Shown = 60;
        public SceneObject? Cover;

        protected override int From => Covered;
        protected override int Length => Shown;

        protected override void OnCountedFrame(int frame)
        {
            if (frame == Covered) Cover!.SetActive(false);
        }
    }

    [Fact]
    public void ACityFirstShownWhenACoveringPanelLifts_AllocatesNothingInTheWindow()
    {
        VirtualDisplay.Require();
        UncoverAndCount? count = null;
        using var engine = TestEngines.WithScene(e =>
        {
            var camera = e.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0f, 3f, -5f);
            camera.Add<Camera>(c => c.FarPlane = 200f);
            for (int i = 0; i < 40; i++)
            {
                var prop = e.CreateObject("Prop" + i);
                prop.Transform.Position = new Vector3(i % 8 * 2f - 7f, 1f, 6f + i / 8 * 3f);
                prop.Add<MeshRenderer>(r =>
                {
                    if (i % 5 == 0) r.Mesh = Wedge(i);
                    else r.Shape = (MeshShape)(i % 4);
                    r.Color = new Rgba(90, 90, (byte)(100 + i));
                });
            }
            var canvas = e.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            var cover = e.CreateObject("Cover", canvas);
            cover.Add<UiRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = Vector2.Zero; });
            cover.Add<UiImage>(i => { i.Color = new Rgba(14, 20, 38); i.CornerRadius = 0f; });
            count = e.CreateObject("count").Add<UncoverAndCount>(u => u.Cover = cover);
        });
        engine.Rendering.Settings.Shadows = true;

        int code = RaylibHost.Run(engine, new HostOptions
        {
            Hidden = true, Width = 320, Height = 240, AudioDevice = false, VSync = false,
            FrameLimit = 20 * (UncoverAndCount.Covered + UncoverAndCount.Shown), StopRequested = () => count!.Done, ErrorOutput = TextWriter.Null,
        });
        count!.Counting?.Abandon();

        Assert.Equal(RaylibHost.ExitOk, code);
        Assert.Null(count.Failure);
        Assert.True(count.Done, "the window stopped before the uncovered frames were counted");
        Assert.Equal(0, count.Allocated);
    }
}
