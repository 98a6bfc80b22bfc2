using System.Numerics;
using Motorcade.Engine;
using Motorcade.Helicopter;
using Motorcade.Mission;

namespace Motorcade.Route;

/// <summary>
/// A checkpoint route: the rings in driving order, of which one is live and the next one shows as a preview.
/// The direction pointer aims at the live ring. Reaching the end of the route does not finish the level.
/// </summary>
public sealed class LevelHandler : Behaviour
{
    /// <summary>The route that was created last.</summary>
    public static LevelHandler? ins;

    public List<Checkpoint> checkpoints = new();
    public int currentCheckPoint;
    public Transform? target;

    protected override void OnCreate() => ins = this;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < checkpoints.Count; i++)
        {
            checkpoints[i].DeactiveCheckpoint();
            checkpoints[i].Object.SetActive(false);
        }
        Log.Info("Check chl rya");
        InitCheckpoints();
    }

    /// <summary>Restarts the route at its first ring (rings shown by the earlier run stay shown).</summary>
    public void EnableCheckpoints() => InitCheckpoints();

    private void InitCheckpoints()
    {
        currentCheckPoint = 0;
        if (checkpoints.Count == 0)
        {
            Log.Error($"route '{Name}' has no checkpoints");
            return;
        }
        var first = checkpoints[0];
        first.Object.SetActive(true);
        first.ActiveCheckpoint();
        Aim(first.Transform);
        if (checkpoints.Count > 1) checkpoints[1].Object.SetActive(true);
    }

    /// <summary>After a ring was passed: the next ring goes live and the one after it shows as a preview.</summary>
    public void ProcessNextCheckpoint()
    {
        currentCheckPoint++;
        if (currentCheckPoint < checkpoints.Count)
        {
            var live = checkpoints[currentCheckPoint];
            live.ActiveCheckpoint();
            Aim(live.Transform);
        }
        if (currentCheckPoint < checkpoints.Count - 1) checkpoints[currentCheckPoint + 1].Object.SetActive(true);
    }

    /// <summary>Whether <see cref="currentcheckpoint"/> has a ring to give.</summary>
    public bool HasAhead => currentCheckPoint + 1 < checkpoints.Count && currentCheckPoint + 1 >= 0;

    /// <summary>Whether <see cref="backcheckpoint"/> has a ring to give.</summary>
    public bool HasBehind => currentCheckPoint >= 1 && currentCheckPoint <= checkpoints.Count;

    /// <summary>The ring after the live one; none outside the route.</summary>
    public Transform? currentcheckpoint() => HasAhead ? checkpoints[currentCheckPoint + 1].Transform : null;

    /// <summary>The ring before the live one; none outside the route.</summary>
    public Transform? backcheckpoint() => HasBehind ? checkpoints[currentCheckPoint - 1].Transform : null;

    /// <summary>Turns the object to face the live ring, keeping only its heading.</summary>
    public void Look(SceneObject temp)
    {
        if (temp is null || target is null) return;
        temp.Transform.LookAt(target.Position, new Vector3(0f, 1f, 0f));
        temp.Transform.Rotation = MissionMath.HeadingOnly(temp.Transform.Rotation);
    }

    private void Aim(Transform ring)
    {
        target = ring;
        var pointer = LookAT.ins.OrNone();
        if (pointer is not null) pointer.target = ring;
    }
}
