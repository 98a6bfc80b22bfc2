using System.Numerics;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Mission;

namespace Motorcade.Helicopter;

/// <summary>
/// The player's helicopter, flown with an arcade model: an engine force raised by holding the start button
/// spins the rotors and gives a lift that fades with height; the throttle sets the forward speed, the
/// joystick moves it up and down and turns it, a trim axis changes the climb rate. A fast hit on an
/// obstacle makes it explode. The landing-pad members are in HelicopterController.Pads.cs.
/// </summary>
public sealed partial class HelicopterController : Behaviour
{
    /// <summary>The helicopter that started last; reads as none once destroyed (use OrNone).</summary>
    public static HelicopterController? ins;

    // ---- flight (scene configuration unless noted) ----
    public float turn;
    /// <summary>Yaw of the current frame, degrees (run-time).</summary>
    public float z;
    /// <summary>Vertical move of the current frame (run-time).</summary>
    public float y;
    /// <summary>Climb factor: vertical move per second at full vertical axis; the trim axis changes it.</summary>
    public float tur;
    public float maxtur;
    public float mintur;
    /// <summary>Forward speed, units per second (run-time).</summary>
    public float speed;
    public float maxspeed = 1f;
    public float minspeed = -0.25f;
    public float acceleration;
    public float acceleration2;
    /// <summary>The helicopter's own audio source, taken on its first frame.</summary>
    public AudioSource? rotorSfxSource;
    public HeliRotorController? MainRotorController;
    public HeliRotorController? SubRotorController;
    public AudioSource? HelicopterSound;
    public float EffectiveHeight = 100f;
    /// <summary>The helicopter's own rigid body, taken on its first frame.</summary>
    public RigidBody? HelicopterModel;
    public SceneObject? expParticals;
    public AudioClip? expSound;
    public UiSlider? slider;

    // ---- camera ----
    public Camera? flightCamera;

    /// <summary>
    /// The height hold (the "HeightHold" preference, on unless set to 0; read on the first frame): while the
    /// joystick is out and no climb or sink is asked for, the lift exactly carries the helicopter's weight, so it
    /// keeps its height and a player can steer without working the climb at the same time. Off, the lift is
    /// the engine force fading with height, as always. The hover assist (HelicopterController.Assist.cs) follows the
    /// same preference, so with it off the flight is the plain model throughout.
    /// </summary>
    public bool HeightHold = true;

    /// <summary>Whether the height hold carries the helicopter in this frame.</summary>
    public bool HoldingHeight { get; private set; }

    private float _engineForce;
    private bool _crashing;

    /// <summary>The engine force: writing it sets the rotor speeds and the engine sound's pitch. It has no bound.</summary>
    [NotCloned]
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            if (MainRotorController.IsLive()) MainRotorController!.RotarSpeed = Math.Clamp(value * 80f, 0f, HeliRotorController.MaxSpeed);
            if (SubRotorController.IsLive()) SubRotorController!.RotarSpeed = Math.Clamp(value * 40f, 0f, HeliRotorController.MaxSpeed);
            if (HelicopterSound.IsLive()) HelicopterSound!.Pitch = Math.Clamp(value / 40f, 0f, 1.2f);
            _engineForce = value;
        }
    }

    protected override void OnFirstFrame()
    {
        ins = this;
        rotorSfxSource = Get<AudioSource>();
        HelicopterModel = Get<RigidBody>();
        HeightHold = PlayerSettings.HeightHoldOn(Engine.Preferences);
        HoverAssist = HeightHold;
        if (GameController.ins.IsLive()) FitThrottle();
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        var input = Engine.Input;
        // Only in a mission, with the joystick out: a helicopter on its own flies the plain lift.
        HoldingHeight = HeightHold && GameController.ins.OrNone()?._heliJoystick.OrNone() is { ActiveInHierarchy: true }
            && EngineForce > 0f && float.Abs(input.GetAxis("Vertical")) < 0.02f;
        Lift();

        var rotor = HeliRotorController.ins.OrNone();
        if (rotorSfxSource is not null && rotor is not null) rotorSfxSource.Volume = Math.Clamp(rotor.RotarSpeed, 0f, 1f);

        if (StartButtonShown && input.GetKey("Space"))
        {
            GameController.ins.OrNone()?.helisound.OrNone()?.SetActive(true);
            EngineForce += 0.1f;
        }

        EaseToHover(input, dt);
        float throttle = slider.IsLive() ? slider!.Value : 0f;
        speed = throttle * 60f;
        if (speed > maxspeed) speed = maxspeed;
        else if (speed < minspeed) speed = minspeed;
        Transform.Position += Transform.Forward * (speed * dt);

        bool flying = FlightControlsShown;
        y = (flying ? input.GetAxis("Vertical") : 0f) * tur * dt;
        Transform.Position += Transform.Up * y;

        // The climb-rate trim: the on-screen trim slider, the right stick or a script; the mouse looks around instead.
        tur += (flying ? TrimAxis(input) : 0f) * acceleration2 * dt;
        if (tur > maxtur) tur = maxtur;
        else if (tur < mintur) tur = mintur;

        z = (flying ? input.GetAxis("Horizontal") : 0f) * dt * turn;
        Transform.Rotate(new Vector3(0f, 1f, 0f), z);

        if (rotorSfxSource is not null) rotorSfxSource.Pitch = 0.5f + float.Abs(speed) * 0.01f;
        if (HelicopterModel.IsLive()) HelicopterModel!.Velocity = new Vector3(0f, y, 0f);
    }

    private static float TrimAxis(Motorcade.Engine.Input.InputRegistry input)
    {
        float best = 0f;
        foreach (var source in TrimSources)
        {
            float v = input.GetAxis("Mouse X", source);
            if (float.Abs(v) > float.Abs(best)) best = v;
        }
        return best;
    }

    private static readonly Motorcade.Engine.Input.InputSource[] TrimSources =
        [Motorcade.Engine.Input.InputSource.Keyboard, Motorcade.Engine.Input.InputSource.Gamepad, Motorcade.Engine.Input.InputSource.OnScreen, Motorcade.Engine.Input.InputSource.Script];

    /// <summary>
    /// The lift: the engine force as an upward acceleration at height 0, fading to nothing at
    /// <see cref="EffectiveHeight"/>. Added once per frame along the helicopter's up axis.
    /// </summary>
    private void Lift()
    {
        var body = HelicopterModel.OrNone();
        if (body is null) return;
        float height = Transform.Position.Y;
        // A height range of 0 or less would divide by zero: everything above the ground is then out of reach.
        float h = EffectiveHeight > 0f ? Math.Clamp(height / EffectiveHeight, 0f, 1f) : (height > 0f ? 1f : 0f);
        float f = EngineForce * (1f - h) * body.Mass;
        // Holding height, the physics steps carry the weight instead (see OnPhysicsStep).
        if (HoldingHeight) return;
        body.AddForce(Transform.Up * f);
    }

    /// <summary>
    /// While the height hold carries the helicopter, every physics step gets a lift equal to its weight, so
    /// gravity is balanced in each step whatever the frame rate (the frame's velocity is set to no climb).
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (!HoldingHeight) return;
        var body = HelicopterModel.OrNone();
        if (body is null || !body.UseGravity) return;
        body.AddForce(-Engine.Physics.Gravity * body.Mass);
    }

    /// <summary>Deceleration for one frame; the next flight step recomputes the speed from the throttle.</summary>
    public void down() => speed -= acceleration * Time.Delta;

    /// <summary>
    /// The on-screen start button presses the engine key while it is shown; the keyboard's and gamepad's
    /// key counts only while it is shown too, as the button is the only way to the engine. Without a mission
    /// controller (a test bench) the key always counts.
    /// </summary>
    private bool StartButtonShown => GameController.ins.OrNone()?._heliStart.OrNone() is not { } b || b.ActiveInHierarchy;

    /// <summary>The flight axes count only while the joystick is on screen (not before the engine runs, nor while
    /// the passengers board), for keyboard and gamepad as for the on-screen joystick.</summary>
    private bool FlightControlsShown => GameController.ins.OrNone()?._heliJoystick.OrNone() is not { } j || j.ActiveInHierarchy;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other.CompareTag(Tags.Enemy) && speed > 20f) BeginCrash();
    }

    private void BeginCrash()
    {
        // One crash per helicopter: a second hit while the first explosion runs changes nothing.
        if (_crashing) return;
        _crashing = true;
        StartSequence(OnDead(0.5f));
    }

    private IEnumerator<Wait> OnDead(float w)
    {
        rotorSfxSource.OrNone()?.PlayOneShot(expSound);
        expParticals.OrNone()?.SetActive(true);
        yield return Wait.ForSeconds(w);
        // The explosion stays where the helicopter was instead of going with it.
        var effect = expParticals.OrNone();
        if (effect is not null && IsDescendant(effect)) effect.Transform.SetParent(null, keepWorld: true);
        Destroy(Owner);
        GuiControl.ins.OrNone()?.ResultStats(false);
    }

    private bool IsDescendant(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent) if (p == Owner) return true;
        return false;
    }

    /// <summary>Points the follow camera at the helicopter (1) or at the VIP (any other index).</summary>
    public void CameraTargetSwitch(int index)
    {
        var follow = flightCamera.OrNone()?.Get<SmoothFollw>();
        var gc = GameController.ins.OrNone();
        if (index == 1)
        {
            if (follow is not null)
            {
                follow.target = gc?.helicopter.OrNone()?.Transform;
                follow.distance = 41f;
                follow.height = 15f;
            }
            gc?.heliControls.OrNone()?.SetActive(true);
        }
        else
        {
            if (follow is not null)
            {
                follow.target = Engine.FindWithTag(Tags.President)?.Transform;
                follow.distance = 10f;
                follow.height = 6f;
            }
            gc?.heliControls.OrNone()?.SetActive(false);
        }
    }
}
