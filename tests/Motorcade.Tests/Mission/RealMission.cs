using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Scenes;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Mission;

/// <summary>The real mission scene for one level and vehicle, reached through the level selection, in its own data folder.</summary>
internal sealed class RealMission : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "motorcade-real-mission-" + Guid.NewGuid().ToString("N"));
    public GameEngine E { get; }

    public RealMission(int level, int vehicle, Action<GameEngine>? before = null)
    {
        Log.WriteToStandardError = false;
        E = new GameEngine(dataFolder: _data);
        E.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        E.Scenes.Register(SceneNames.MainScene, MainScene.Build);
        E.Scenes.Register(SceneNames.MainMenu, _ => { });
        E.LoadSceneNow(SceneNames.LevelSelection);
        E.Steps(2);
        E.Preferences.SetInt(PrefKeys.CurrentLevel, level + 1);
        E.Preferences.SetInt(PrefKeys.Complete, level + 1);
        E.Preferences.SetInt(PrefKeys.PlayerIndex, vehicle);
        before?.Invoke(E);
        E.LoadSceneNow(SceneNames.MainScene);
        E.Steps(2);
    }

    /// <summary>Where a world point lands on the screen of the camera that draws, in normalised device units (y up), for a 16:9 window.</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var cam = E.Rendering.CurrentCamera ?? throw new Xunit.Sdk.XunitException("no camera draws");
        var view = RenderMath.ViewMatrix(cam.Transform.Position, cam.Transform.Rotation);
        var projection = RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearPlane, cam.FarPlane);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>How far in front of the camera that draws a world point lies, metres (negative: behind it).</summary>
    public float Depth(Vector3 world)
    {
        var cam = E.Rendering.CurrentCamera ?? throw new Xunit.Sdk.XunitException("no camera draws");
        return Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
    }

    /// <summary>The screen direction from one world point to another, degrees clockwise from straight up.</summary>
    public float ScreenAngle(Vector3 from, Vector3 to)
    {
        var d = OnScreen(to) - OnScreen(from);
        return float.Atan2(d.X * 16f / 9f, d.Y) * 180f / float.Pi;
    }

    public void Dispose()
    {
        E.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
