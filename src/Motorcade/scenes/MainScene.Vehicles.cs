using System.Numerics;
using Motorcade.Art;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Physics;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Helicopter;
using Motorcade.Mission;
using Motorcade.Platform.Navigation;
using Motorcade.Platform.Vehicles;
using Motorcade.Route;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    /// <summary>Where the vehicles wait, switched off, until the mission takes one to its level's start.</summary>
    private static readonly Vector3 Garage = new(0f, -200f, 0f);

    private static void Vehicles(GameEngine e, Parts parts)
    {
        foreach (var spec in VehicleCatalog.All)
        {
            var v = spec.Kind == VehicleKind.Limousine ? Limousine(e, spec) : Helicopter(e, parts, spec);
            v.SetActive(false);
            parts.Vehicles.Add(v);
        }
    }

    private static SceneObject Limousine(GameEngine e, VehicleSpec spec)
    {
        var car = CarPresets.Create(e, "Limousine " + spec.Name, spec.Car!, Garage + new Vector3(spec.Index * 10f, 0f, 0f), Quaternion.Identity,
            engineSound: GameSounds.EngineHum);
        VehicleArt.Limousine(e, car.Owner, spec.Livery, CarPresets.WheelNames);
        car.Owner.Add<PlayerMiscController>();
        return car.Owner;
    }

    private static SceneObject Helicopter(GameEngine e, Parts parts, VehicleSpec spec)
    {
        var h = spec.Heli!;
        var heli = e.CreateObject("Helicopter " + spec.Name);
        heli.Transform.Position = Garage + new Vector3(spec.Index * 20f, 0f, 30f);
        heli.Add<RigidBody>(b => { b.Mass = h.Mass; b.Constraints = Freeze.Rotation; });
        heli.Add<BoxCollider>(c => { c.Size = new Vector3(2.6f, 2.6f, 7.4f) * h.Size; c.Center = new Vector3(0f, 1.3f, -0.8f) * h.Size; c.Friction = 0.8f; });
        heli.Add<AudioSource>(s => { s.Clip = GameSounds.Rotor; s.Loop = true; s.PlayOnEnable = true; s.Volume = 0f; });
        var engine = e.CreateObject("EngineSound", heli).Add<AudioSource>(s => { s.Clip = GameSounds.EngineHum; s.Loop = true; s.PlayOnEnable = true; s.Volume = 0.4f; s.Pitch = 0f; });
        var (_, mainRotor, tailRotor) = VehicleArt.Helicopter(e, heli, spec.Livery, h.Size);
        // The tail rotor starts first, so the main rotor is the shared one the controls watch.
        var tail = tailRotor.Add<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.X);
        var main = mainRotor.Add<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.Y);

        // The boarding target at the cabin door. It is a body of its own (moved with the helicopter), so its volume
        // is not part of the helicopter's and the helicopter's zone and pad handlers never hear of it. It reaches
        // down to the ground, so passengers board a helicopter hovering low over its pad too.
        var door = e.CreateObject(Passangers.TargetName, heli);
        door.Tag = Tags.PTarget;
        door.Transform.LocalPosition = new Vector3(-1.9f, 1f, 0.6f) * h.Size;
        door.Add<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        door.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1.4f, 14f, 2.6f); c.Center = new Vector3(0f, -5.5f, 0f); });
        door.Add<PinnedLocal>();
        var keepClear = e.CreateObject("NavObstacle", heli);
        keepClear.Transform.LocalPosition = new Vector3(0f, 1.3f, -0.8f) * h.Size;
        keepClear.Add<NavObstacle>(o => o.Size = new Vector3(2.6f, 2.6f, 8f) * h.Size);

        var boom = Explosion(e, heli, "Explosion");
        parts.Explosion ??= boom.Get<ParticleEffect>()!;
        var slider = parts.Hud.HeliSlider.Get<UiSlider>();
        var controller = heli.Add<HelicopterController>(c =>
        {
            c.turn = h.Turn; c.tur = h.ClimbRate; c.mintur = h.MinClimbRate; c.maxtur = h.MaxClimbRate;
            c.maxspeed = h.MaxSpeed; c.minspeed = -0.25f; c.acceleration = h.Deceleration; c.acceleration2 = h.TrimRate;
            c.EffectiveHeight = h.EffectiveHeight;
            c.MainRotorController = main; c.SubRotorController = tail; c.HelicopterSound = engine;
            c.expParticals = boom; c.expSound = GameSounds.Explosion; c.slider = slider;
            c.flightCamera = parts.HeliCamera;
        });
        heli.Add<PlayerMiscController>();
        heli.Add<CollisionTest>();
        parts.Helicopters.Add(controller);
        return heli;
    }

    /// <summary>An explosion under the parent, switched off: a fireball burst and dark smoke that play when it is switched on.</summary>
    internal static SceneObject Explosion(GameEngine e, SceneObject parent, string name)
    {
        var boom = e.CreateObject(name, parent);
        boom.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        boom.Add<ParticleEffect>(p =>
        {
            p.MaxParticles = 160; p.BurstOnPlay = 120; p.EmissionRate = 30f; p.Duration = 0.6f; p.Loop = false;
            p.Lifetime = 1.2f; p.StartSpeed = 10f; p.SpeedSpread = 0.6f; p.StartSize = 1.4f; p.EndSizeFactor = 2.6f;
            p.Gravity = -0.15f; p.Drag = 1.6f; p.Shape = EmitterShape.Sphere; p.Radius = 1.2f; p.StartColor = new Rgba(255, 150, 40, 230); p.Seed = 11;
        });
        var smoke = e.CreateObject("Smoke", boom);
        smoke.Add<ParticleEffect>(p =>
        {
            p.MaxParticles = 120; p.BurstOnPlay = 30; p.EmissionRate = 25f; p.Duration = 2.5f; p.Loop = false;
            p.Lifetime = 3f; p.StartSpeed = 3f; p.StartSize = 2.2f; p.EndSizeFactor = 3.2f; p.Gravity = -0.08f; p.Drag = 0.6f;
            p.Shape = EmitterShape.Cone; p.ConeAngle = 35f; p.Radius = 1.5f; p.StartColor = new Rgba(40, 38, 36, 200); p.Seed = 12;
        });
        boom.SetActive(false);
        return boom;
    }

    // ------------------------------------------------------------------ markers

    /// <summary>Far below the city: a marker that its level does not move waits where nothing reaches it.</summary>
    private static readonly Vector3 MarkerRest = new(0f, -1000f, 0f);

    private static void Markers(GameEngine e, Parts parts)
    {
        parts.FinishPoint = Bay(e, "finishpoint", Tags.Finish, new Rgba(60, 255, 120));
        parts.EndPoint = Bay(e, "endpoint", Tags.Cutscene, new Rgba(60, 170, 255));
        parts.FinishPointForHeli = Pad(e, null, "finishpointforheli", Vector3.Zero, 0f, Tags.HPick, new Rgba(60, 255, 120));
        parts.EndPointForHeli = LandingZone(e, "endpointforheli", new Rgba(60, 170, 255));
        foreach (var m in new[] { parts.FinishPoint, parts.EndPoint, parts.FinishPointForHeli, parts.EndPointForHeli })
            m.Transform.Position = MarkerRest;
    }

    /// <summary>A parking bay: glowing edges on the road, a floating sign, and a volume with the bay's tag over the glowing fill.</summary>
    private static SceneObject Bay(GameEngine e, string name, string tag, Rgba glow)
    {
        var bay = e.CreateObject(name);
        float s = 9f;
        for (int k = 0; k < 4; k++)
        {
            bool alongX = k < 2;
            float d = (k % 2 == 0 ? -1f : 1f) * s / 2f;
            Shapes.Box(e, bay, "Edge", alongX ? new Vector3(0f, 0.06f, d) : new Vector3(d, 0.06f, 0f),
                alongX ? new Vector3(s, 0.04f, 0.35f) : new Vector3(0.35f, 0.04f, s), glow, emissive: true);
        }
        Shapes.Box(e, bay, "Fill", new Vector3(0f, 0.055f, 0f), new Vector3(s - 0.4f, 0.02f, s - 0.4f), glow.WithAlpha(60), emissive: true);
        var beacon = e.CreateObject("Beacon", bay);
        beacon.Add<Rotation>(r => r.rotateSpeed = 90f);
        Shapes.Part(e, beacon, "Column", MeshShape.Cylinder, new Vector3(0f, 6f, 0f), new Vector3(0.5f, 12f, 0.5f), glow.WithAlpha(90), emissive: true);
        Shapes.Box(e, beacon, "Sign", new Vector3(0f, 12.5f, 0f), new Vector3(3f, 1.2f, 0.2f), glow, emissive: true);
        var zone = e.CreateObject(name + " volume", bay);
        zone.Tag = tag;
        zone.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        // The volume covers the glowing fill: a limousine the player sees standing in the bay is in it.
        zone.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(s - 0.4f, 3f, s - 0.4f); });
        return bay;
    }

    /// <summary>
    /// A helipad with a landing volume: a helicopter that hovers into it is drawn onto the landing point; the
    /// ground volume on the deck tells it has touched down. Its lights blink together.
    /// </summary>
    private static SceneObject Pad(GameEngine e, SceneObject? parent, string name, Vector3 at, float heading, string tag, Rgba glow)
    {
        var root = e.CreateObject(name, parent);
        root.Transform.LocalPosition = at;
        CityArt.Helipad(e, root, Vector3.Zero, new Rgba(46, 50, 56));
        PadLights(e, root, glow, 9f);
        var volume = e.CreateObject(name + " pad", root);
        volume.Tag = tag;
        volume.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        volume.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(18f, 10f, 18f); });
        var point = e.CreateObject("heliPoint", root);
        point.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        point.Transform.LocalEulerAngles = new Vector3(0f, heading, 0f);
        volume.Add<heliPark>(p => p.heliPoint = point);
        var ground = e.CreateObject(name + " ground", root);
        ground.Tag = Tags.GroundPlan;
        ground.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        ground.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(10f, 1.2f, 10f); });
        return root;
    }

    /// <summary>A helipad whose volume starts the drop-off walk scene once the helicopter is down on it.</summary>
    private static SceneObject LandingZone(GameEngine e, string name, Rgba glow)
    {
        var root = e.CreateObject(name);
        CityArt.Helipad(e, root, Vector3.Zero, new Rgba(46, 50, 56));
        PadLights(e, root, glow, 9f);
        var zone = e.CreateObject(name + " volume", root);
        zone.Tag = Tags.Cutscene;
        zone.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        zone.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12f, 3f, 12f); });
        return root;
    }

    /// <summary>Eight lamps round a pad, blinking together.</summary>
    private static void PadLights(GameEngine e, SceneObject pad, Rgba glow, float radius)
    {
        var lights = new SceneObject[8];
        for (int k = 0; k < 8; k++)
        {
            float a = k * float.Tau / 8f;
            lights[k] = Shapes.Part(e, pad, "PadLight", MeshShape.Sphere, new Vector3(float.Cos(a) * radius, 0.3f, float.Sin(a) * radius),
                new Vector3(0.45f), glow, emissive: true);
        }
        pad.Add<lightBlink>(b => { b.blinkLight = lights; b.blinkTime = 0.55f; });
    }
}
