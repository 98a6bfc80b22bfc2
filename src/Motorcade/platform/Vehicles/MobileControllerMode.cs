namespace Motorcade.Platform.Vehicles;

/// <summary>How the on-screen driving controls steer: a steering wheel, or left and right touch buttons.</summary>
public enum MobileControllerMode { SteeringWheel, TouchButtons }

/// <summary>
/// Settings of the driving package that hold for every car at once. The mode is not stored: it starts as
/// the steering wheel in every process and the ramp-car buttons switch it.
/// </summary>
public static class VehicleControls
{
    /// <summary>The driving controls shown on screen; <see cref="Motorcade.Platform.Controls.MobileControllerSwitch"/> follows it.</summary>
    public static MobileControllerMode Mode { get; set; } = MobileControllerMode.SteeringWheel;
}
