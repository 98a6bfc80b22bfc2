using System.Numerics;
using Motorcade.Engine;
using Motorcade.Platform.Navigation;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Platform;

/// <summary>The walkable grid after an obstacle moves: the same as a rebuild from scratch, worked out in place.</summary>
public class NavigationWorldTests
{
    /// <summary>A 30 × 20 m yard with a fixed wall and a movable crate (a helicopter on its pad, a parked car).</summary>
    private static GameEngine Yard(Vector3 crateAt, out SceneObject crate)
    {
        SceneObject? c = null;
        var e = TestEngines.WithScene(en =>
        {
            var ground = en.CreateObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.1f, 0f);
            ground.Add<WalkableArea>(w => w.Size = new Vector3(30f, 0.2f, 20f));
            var wall = en.CreateObject("wall");
            wall.Transform.Position = new Vector3(-4f, 1f, 2f);
            wall.Add<NavObstacle>(n => n.Size = new Vector3(8f, 2f, 0.5f));
            c = en.CreateObject("crate");
            c.Transform.Position = crateAt;
            c.Add<NavObstacle>(n => n.Size = new Vector3(2.6f, 2.6f, 8f));
        });
        crate = c!;
        return e;
    }

    private static readonly float[] Radii = [0.2f, 0.6f, 1.5f, 3f];

    /// <summary>Every cell's walkability for several walker sizes, as the world answers it.</summary>
    private static string Picture(NavigationWorld w)
    {
        var cells = new System.Text.StringBuilder();
        for (float z = -9.9f; z < 10f; z += 0.25f)
            for (float x = -14.9f; x < 15f; x += 0.25f)
                foreach (var r in Radii) cells.Append(w.IsWalkable(new Vector3(x, 0f, z), r, out _) ? '1' : '0');
        return cells.ToString();
    }

    [Fact]
    public void MovedOrSwitchedObstacle_LeavesTheGridAsARebuildWouldMakeIt()
    {
        // Positions in turn; NaN switches the crate off, and the next position switches it on again there.
        Vector3[] moves = [new(5f, 1f, 0f), new(5.1f, 1f, 0.3f), new(-3f, 1f, 4f), new(float.NaN), new(12f, 1f, -8f), new(0f, 5f, 0f), new(-4f, 1f, 1f)];
        // The rebuilt grids first: the navigation world follows the engine last asked about.
        var rebuilt = new List<string>();
        foreach (var at in moves)
        {
            using var fresh = Yard(float.IsNaN(at.X) ? new Vector3(40f, 1f, 40f) : at, out _);
            rebuilt.Add(Picture(NavigationWorld.For(fresh)));
        }

        using var e = Yard(new Vector3(6f, 1f, -3f), out var crate);
        var world = NavigationWorld.For(e);
        _ = world.Width;
        for (int m = 0; m < moves.Length; m++)
        {
            var at = moves[m];
            bool off = float.IsNaN(at.X);
            crate.SetActive(!off);
            if (!off) crate.Transform.Position = at;
            string moved = Picture(world);
            int diff = 0, first = -1;
            for (int k = 0; k < moved.Length; k++) if (moved[k] != rebuilt[m][k]) { diff++; if (first < 0) first = k; }
            if (diff > 0) Assert.Fail($"after the move to {at} {diff} answers differ from a rebuild, the first at sample {first / Radii.Length} for radius {Radii[first % Radii.Length]}");
        }
    }

    [Fact]
    public void ObstacleMovingEveryFrame_AllocatesNothing_AndATurnOnTheSpotChangesNoPath()
    {
        using var e = Yard(new Vector3(6f, 1f, -3f), out var crate);
        var world = NavigationWorld.For(e);
        var corners = new List<Vector3>();
        world.FindPath(new Vector3(-12f, 0f, -8f), new Vector3(12f, 0f, 8f), 0.3f, corners);
        long allocated = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                crate.Transform.Position = new Vector3(6f + i * 0.05f, 1f, -3f);
                world.FindPath(new Vector3(-12f, 0f, -8f), new Vector3(12f, 0f, 8f), 0.3f, corners);
            }
        });
        Assert.Equal(0, allocated);

        int generation = world.Generation;
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), 0.7f);
        _ = world.IsWalkable(Vector3.Zero, 0.3f, out _);
        Assert.Equal(generation, world.Generation);
    }
}
