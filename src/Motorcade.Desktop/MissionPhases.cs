using Motorcade.Autoplay;
using Motorcade.Engine;
using Motorcade.Mission;

namespace Motorcade.Desktop;

/// <summary>The parts of a level a frame belongs to, as the player sees them.</summary>
public enum MissionPhase
{
    Briefing,
    WalkScene,
    Driving,
    Flying,
    Boarding,
    Landing,
    Result,
}

/// <summary>
/// Names the phase of each frame of a level played by the scripted pilot: the briefing, a walk scene, driving
/// or flying (starting the rotors counts as flying), the passengers walking aboard a helicopter that waits on
/// its pick-up pad, the helicopter settling onto a pad, and the result panels. A frame where the pilot only
/// waits keeps the phase before it.
/// </summary>
public sealed class MissionPhases
{
    private readonly bool _helicopter;
    private bool _flown;
    private MissionPhase _last = MissionPhase.Briefing;

    public MissionPhases(bool helicopter) { _helicopter = helicopter; }

    public static string Name(MissionPhase p) => p switch
    {
        MissionPhase.Briefing => "briefing",
        MissionPhase.WalkScene => "walk scene",
        MissionPhase.Driving => "driving",
        MissionPhase.Flying => "flying",
        MissionPhase.Boarding => "boarding",
        MissionPhase.Landing => "landing",
        _ => "result panels",
    };

    /// <summary>The phase of the frame the pilot has just decided on.</summary>
    public MissionPhase Of(PilotPhase pilot)
    {
        var vehicle = _helicopter ? MissionPhase.Flying : MissionPhase.Driving;
        MissionPhase p = pilot switch
        {
            PilotPhase.Briefing => MissionPhase.Briefing,
            PilotPhase.WalkScene => _helicopter && _flown && Passangers.ins.OrNone() is { behGya: false } ? MissionPhase.Boarding : MissionPhase.WalkScene,
            PilotPhase.StartingRotors or PilotPhase.FollowingRoute or PilotPhase.HeadingForGoal => vehicle,
            PilotPhase.Arriving => _helicopter ? MissionPhase.Landing : MissionPhase.Driving,
            PilotPhase.Won or PilotPhase.Failed => MissionPhase.Result,
            _ => _last,
        };
        if (p is MissionPhase.Flying or MissionPhase.Landing) _flown = true;
        return _last = p;
    }
}
