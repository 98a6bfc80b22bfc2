using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Helicopter;
using Motorcade.Platform.Animation;
using Motorcade.Platform.Navigation;
using Motorcade.Platform.Vehicles;

namespace Motorcade.Mission;

/// <summary>
/// A passenger who walks to the boarding target (the object named "pTarget") while <see cref="WalkNow"/> is
/// set. The first passenger to reach it boards them all: the camera and the controls return to the player
/// and the drop-off spot opens.
/// </summary>
public sealed class Passangers : Behaviour
{
    public const string WalkState = "Walk";
    public const string TargetName = "pTarget";

    /// <summary>The passenger that started last.</summary>
    public static Passangers? ins;

    public NavigationAgent? agent;
    public SceneObject? target;
    public bool WalkNow;
    public bool behGya;
    public AnimationController? anim;

    // PERF: a path is asked for again only when the target has moved; a path search every frame costs.
    private Vector3 _requestedFor = new(float.NaN);

    protected override void OnFirstFrame()
    {
        ins = this;
        agent = Get<NavigationAgent>();
        anim = Get<AnimationController>();
        target = Engine.Find(TargetName);
    }

    protected override void OnFrame()
    {
        if (!WalkNow) return;
        // Playing the state again every frame would hold its first pose: it starts once and runs on.
        if (anim.IsLive() && !anim!.IsInState(WalkState)) anim.Play(WalkState);
        var t = target.OrNone();
        if (t is null || !agent.IsLive()) return;
        var goal = t.Transform.Position;
        if (float.IsNaN(_requestedFor.X) || Vector3.DistanceSquared(goal, _requestedFor) > 0.01f)
        {
            _requestedFor = goal;
            agent!.SetDestination(goal);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.CompareTag(Tags.PTarget)) return;
        behGya = true;
        Board(Engine);
    }

    /// <summary>
    /// What boarding does, whoever noticed it: the helicopter camera and controls come back and the drop-off
    /// spot opens, the limousine controls show when a car is driven, every passenger leaves the scene and the
    /// limousine's body is released.
    /// </summary>
    internal static void Board(GameEngine engine)
    {
        var gc = GameController.ins.OrNone();
        var heli = HelicopterController.ins.OrNone();
        if (heli is not null)
        {
            heli.CameraTargetSwitch(1);
            if (gc is not null)
            {
                int i = Progress.PlayerData.GetLevelIndex();
                if (i >= 0 && i < gc.dropParking.Length) gc.dropParking[i].OrNone()?.SetActive(true);
                else Log.Error($"no drop-off spot at stored level index {i} ({gc.dropParking.Length} spots)");
            }
        }
        if (CarController.Current is not null) gc?.lemoControls.OrNone()?.SetActive(true);
        // Boarding takes the whole party aboard: each passenger counts as boarded, the shared instance included,
        // whose flag the drop-off pad reads whichever passenger reached the helicopter first.
        var all = new List<Passangers>();
        engine.FindAllBehaviours(all);
        for (int k = 0; k < all.Count; k++)
        {
            all[k].behGya = true;
            all[k].Owner.SetActive(false);
        }
        var body = gc?.lemo.OrNone()?.Get<RigidBody>();
        if (body is not null) body.Constraints = Freeze.None;
    }
}
