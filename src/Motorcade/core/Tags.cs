/*
 * Gives each tag string one compile-time constant, grouped by game mode, so a handler can use it
 * in a comparison or as a case label.
 */
namespace Motorcade.Core;

/// <summary>Object tags the contact handlers compare, case-sensitively.</summary>
public static class Tags
{
    // mission mode
    public const string President = "President";
    public const string Finish = "Finish";
    /// <summary>
    /// The value starts in lower case unlike the constant's name, as several below do, so nameof
    /// would give a different string.
    /// </summary>
    public const string Cutscene = "cutscene";
    public const string LemoPick = "lemoPick";
    public const string LemoDrop = "lemoDrop";
    public const string Water = "water";
    public const string Checkpoint = "Checkpoint";
    public const string HPick = "hPick";
    public const string HDrop = "hDrop";
    public const string GroundPlan = "groundPlan";
    public const string GroundPlanEnd = "groundPlanEnd";
    public const string Enemy = "Enemy";
    public const string PTarget = "pTarget";
    public const string Pass = "pass";
    // ramp-car mode
    public const string Score = "Score";
    public const string Fuel = "Fuel";
    public const string SpeedUp = "SpeedUp";
    public const string Ground = "Ground";
    /// <summary>
    /// Differs from the mission mode's "Checkpoint" only in its capital P, so neither constant
    /// matches the other's objects.
    /// </summary>
    public const string CheckPoint = "CheckPoint";
    public const string Hurdles = "hurdles";
    public const string Fan = "Fan";
    // panels
    public const string SoundManager = "SoundManager";
}
