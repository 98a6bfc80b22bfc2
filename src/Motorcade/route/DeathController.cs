using Motorcade.Engine;
using Motorcade.Engine.Audio;

namespace Motorcade.Route;

/// <summary>Holds an explosion effect and its sound for whoever needs one.</summary>
public sealed class DeathController : Behaviour
{
    public static DeathController? ins;

    public SceneObject? expParticals;
    public AudioClip? expSound;

    protected override void OnFirstFrame() => ins = this;

    public AudioClip? ExplodeNow() => expSound;
}
