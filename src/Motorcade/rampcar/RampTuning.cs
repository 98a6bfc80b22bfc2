using Motorcade.Core;
using Motorcade.Engine.Storage;

namespace Motorcade.RampCar;

/// <summary>
/// The tuning the three ramp cars drive with on a fresh install: nothing else writes the nine tuning keys,
/// and without them a car would have no top speed, no torque and an empty tank.
/// </summary>
public static class RampTuning
{
    /// <summary>Top speed (km/h), engine torque (N·m) and tank (fuel units) of each car.</summary>
    public static readonly (float Speed, float Power, float Fuel)[] Defaults =
    [
        (100f, 2600f, 40f),
        (112f, 3000f, 45f),
        (125f, 3400f, 50f),
    ];

    /// <summary>Writes a car's default under every tuning key that has never been written; stored values stay.</summary>
    public static void WriteDefaultsForAbsentKeys(IPreferenceStore prefs)
    {
        for (int car = 0; car < Defaults.Length; car++)
        {
            var d = Defaults[car];
            Write(prefs, PrefKeys.RampCarSpeed(car), d.Speed);
            Write(prefs, PrefKeys.RampCarPower(car), d.Power);
            Write(prefs, PrefKeys.RampCarFuel(car), d.Fuel);
        }
    }

    private static void Write(IPreferenceStore prefs, string key, float value)
    {
        if (!prefs.HasKey(key)) prefs.SetFloat(key, value);
    }
}
