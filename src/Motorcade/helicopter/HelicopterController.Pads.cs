using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Physics;
using Motorcade.Mission;

namespace Motorcade.Helicopter;

// Landing pads: hovering into a pad's volume draws the helicopter onto the pad's landing point; touching the
// pad's ground or lining up with it closes the pad, and the passengers board or the mission ends.
public sealed partial class HelicopterController
{
    /// <summary>Alignment (quaternion dot product) above which a pad counts as reached without touching down.</summary>
    public const float AlignedDot = 0.9999f;

    /// <summary>Set by a "groundPlan" volume; cleared when a pad closes.</summary>
    public bool parked;
    /// <summary>Set by a "groundPlanEnd" volume; never cleared.</summary>
    public bool levelup;

    private readonly List<Passangers> _passengers = new();
    private long _padStep = -1;
    private SceneObject? _padStepPad;

    /// <summary>Whether a pad's volume drew the helicopter in during the last physics step: the pad's landing assist has hold of it.</summary>
    public bool HeldByPad => _padStep >= 0 && _padStep == Engine.Physics.StepCount;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        if (o.CompareTag(Tags.GroundPlan)) parked = true;
        else if (o.CompareTag(Tags.GroundPlanEnd)) levelup = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var pad = other.Owner;
        if (!pad.CompareTag(Tags.HPick) && !pad.CompareTag(Tags.HDrop)) return;
        // A pad that closed earlier in this physics step reports nothing more.
        if (!pad.ActiveInHierarchy) return;
        // A helicopter with several colliders in the volume is drawn in once per physics step, not once per collider.
        long step = Engine.Physics.StepCount;
        if (step == _padStep && pad == _padStepPad) return;
        _padStep = step;
        _padStepPad = pad;
        if (slider.IsLive()) slider!.Value = 0f;
        var point = pad.GetInParent<heliPark>()?.heliPoint.OrNone();
        if (point is null)
        {
            Log.Error($"pad '{pad.Name}' has no landing point");
            return;
        }
        float a = Math.Clamp(Time.Delta, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p + (point.Transform.Position - p) * a;
        var goal = point.Transform.Rotation;
        Transform.Rotation = MissionMath.Nlerp(Transform.Rotation, goal, a);

        if (levelup)
        {
            pad.SetActive(false);
            GuiControl.ins.OrNone()?.RatePopUp(true);
        }
        if (PadReached(Transform.Rotation, goal, parked))
        {
            parked = false;
            pad.SetActive(false);
            var boarded = Passangers.ins.OrNone();
            if (boarded is not null && boarded.behGya) GuiControl.ins.OrNone()?.RatePopUp(true);
            else SwariyanBithao();
        }
    }

    /// <summary>
    /// Whether the helicopter has reached a pad: it touched the pad's ground, or it is lined up with the landing
    /// point to a dot product above 0.9999. A rotation and its negation are the same turn, so the dot product's
    /// size is judged.
    /// </summary>
    internal static bool PadReached(System.Numerics.Quaternion rotation, System.Numerics.Quaternion goal, bool parked) =>
        parked || float.Abs(System.Numerics.Quaternion.Dot(rotation, goal)) > AlignedDot;

    /// <summary>Sends every passenger of the scene walking to the helicopter and turns the camera to the VIP.</summary>
    public void SwariyanBithao()
    {
        _passengers.Clear();
        Engine.FindAllBehaviours(_passengers);
        for (int i = 0; i < _passengers.Count; i++) _passengers[i].WalkNow = true;
        CameraTargetSwitch(2);
    }
}
