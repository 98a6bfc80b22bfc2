/*
 * Reflects over a behaviour type to learn which engine calls it overrides. Get answers from a
 * process-wide cache and runs Build on a miss. Build asks Overrides about each call by name, and
 * instances of a type can share the result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Motorcade.Engine;

/// <summary>Which engine calls a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public bool Frame, AfterFrame, PhysicsStep, FirstFrame;
    public bool Triggers, Collisions;

    public static BehaviourTypeInfo Get(Type t) => Cache.GetOrAdd(t, Build);

    private static BehaviourTypeInfo Build(Type t)
    {
        return new BehaviourTypeInfo
        {
            Frame = Overrides(t, "OnFrame"),
            AfterFrame = Overrides(t, "OnAfterFrame"),
            PhysicsStep = Overrides(t, "OnPhysicsStep"),
            FirstFrame = Overrides(t, "OnFirstFrame"),
            Triggers = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay")
                       || Overrides(t, "OnTriggerExit"),
            Collisions = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionExit"),
        };
    }

    private static bool Overrides(Type t, string name)
    {
        // Renaming a call in Behaviour but not in Build turns its flag false without an error. The
        // base-definition test skips overloads and methods declared with new.
        var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(x => x.Name == name && x.GetBaseDefinition().DeclaringType == typeof(Behaviour));
        // An override inherited from an intermediate class counts too.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
