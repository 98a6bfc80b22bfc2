using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;

namespace Motorcade.Route;

/// <summary>
/// One ring of a checkpoint route, on the ring's own object (which carries its collider and the tag
/// "Checkpoint"). A live ring glows in its live colours with its collider on; an idle or preview ring shows
/// its idle colours with the collider off, so only the live ring can be driven through.
/// </summary>
public sealed class Checkpoint : Behaviour
{
    /// <summary>One visual part of the ring with its live and idle start colours (RGBA floats).</summary>
    public sealed class Mat
    {
        public ParticleEffect? ps;
        public Vector4 actv;
        public Vector4 deActv;
    }

    /// <summary>The first ring of the scene to be created.</summary>
    public static Checkpoint? ins;

    public LevelHandler? levelHandler;
    public Mat[] mats = [];

    protected override void OnCreate()
    {
        if (!ins.IsLive() || ins!.Engine != Engine) ins = this;
    }

    protected override void OnFirstFrame()
    {
        levelHandler = Owner.GetInParent<LevelHandler>();
        if (mats.Length > 0) mats[0].ps.OrNone()?.Play();
    }

    public void ActiveCheckpoint() => Paint(live: true);

    public void DeactiveCheckpoint() => Paint(live: false);

    /// <summary>The vehicle drove through: the ring goes away and the route moves on.</summary>
    public void Triggered()
    {
        Owner.SetActive(false);
        var route = levelHandler.OrNone() ?? Owner.GetInParent<LevelHandler>();
        if (route is null)
        {
            Log.Error($"checkpoint '{Name}' is not under a route; passing it advances nothing");
            return;
        }
        levelHandler = route;
        route.ProcessNextCheckpoint();
    }

    private void Paint(bool live)
    {
        for (int i = 0; i < mats.Length; i++)
        {
            var m = mats[i];
            var ps = m?.ps.OrNone();
            if (ps is null) continue;
            var c = live ? m!.actv : m!.deActv;
            ps.StartColor = Rgba.FromFloats(c.X, c.Y, c.Z, c.W);
        }
        var collider = RingCollider();
        if (collider is not null) collider.Enabled = live;
    }

    /// <summary>The ring's own collider, else the first one on an active descendant.</summary>
    private Collider? RingCollider()
    {
        var own = Owner.Get<Collider>();
        if (own is not null) return own;
        var children = Transform;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var found = children.GetChild(i).Owner.GetInChildren<Collider>();
            if (found is not null) return found;
        }
        return null;
    }
}
