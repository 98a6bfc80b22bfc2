// The game's words for the animation controller and the members that carry them here:
//   animation controller ........ AnimationController (a behaviour on the animated object)
//   boolean parameter ........... SetBool / GetBool (also SetFloat / GetFloat, SetTrigger)
//   named state ................. AnimationState (Name, Clip); Play(state), CurrentStateName
//   animation event ............. ClipEvent on a clip, calling an operation by name
//   enabled flag ................ Enabled (the behaviour's own flag)
using Motorcade.Engine;

namespace Motorcade.Platform.Animation;

/// <summary>How a transition condition compares a parameter.</summary>
public enum ConditionMode { IsTrue, IsFalse, Greater, Less, Trigger }

/// <summary>A test on one parameter that a transition needs.</summary>
public readonly record struct Condition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A named state playing one clip at a speed.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, AnimationClip? clip, float speed = 1f) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
}

/// <summary>
/// A move from one state (or from any state, <see cref="From"/> = null) to another when every condition holds
/// and, with an exit time, once the state has played that fraction of its clip.
/// </summary>
public sealed class AnimationTransition
{
    public AnimationTransition(string? from, string to, params Condition[] conditions) { From = from; To = to; Conditions = conditions; }
    public string? From { get; }
    public string To { get; }
    public Condition[] Conditions { get; }
    /// <summary>Normalised time after which the transition may fire; negative: at any time.</summary>
    public float ExitTime { get; init; } = -1f;
}

/// <summary>
/// Plays named states on its object's hierarchy. Parameters drive transitions; each state's clip sets the local
/// position and rotation of named child objects and calls operations by name at its events (each once per
/// pass of the clip). Event names are resolved when the controller is bound (at its creation), so an unknown
/// name fails the scene build. Time is scaled: a time scale of 0 holds the pose.
/// </summary>
public sealed class AnimationController : Behaviour
{
    /// <summary>The states; the first one, or <see cref="DefaultState"/>, plays at the start.</summary>
    public List<AnimationState> States = new();
    public List<AnimationTransition> Transitions = new();
    /// <summary>Declared parameters with their start values; a bool is stored as 0 or 1.</summary>
    public Dictionary<string, float> Parameters = new(StringComparer.Ordinal);
    public string DefaultState = "";
    /// <summary>Playback speed of the whole controller.</summary>
    public float Speed = 1f;

    public string CurrentStateName => "";
    /// <summary>Time in the current state as a fraction of its clip (grows past 1 on a loop: 2.5 = third pass, halfway).</summary>
    public float NormalizedTime => 0f;

    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public void SetFloat(string name, float value) { }
    public float GetFloat(string name) => 0f;
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    /// <summary>Plays the named state from its start.</summary>
    public void Play(string state) { }
    public bool IsInState(string state) => false;
    /// <summary>Resolves the event names against the behaviours of the object; throws for an unknown one.</summary>
    public void Bind() { }
}
