namespace Motorcade.Core;

/// <summary>
/// Every key the game keeps in the preference store, with its type and the value a read yields when the key
/// is absent. Keys are case-sensitive. Level progress is not here: it lives in the save file.
/// </summary>
public static class PrefKeys
{
    /// <summary>int32, default 0: coin balance of the menus, the shop and the level rewards.</summary>
    public const string TotalScore = "TotalScore";
    /// <summary>int32, default 0: the level chosen on the level-selection screen, counted from 1.</summary>
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>int32, default 0: the level being played, counted from 1, used to record its completion.</summary>
    public const string Complete = "Complete";
    /// <summary>int32, default 0: the vehicle chosen in the shop for the next level.</summary>
    public const string PlayerIndex = "PlayerIndex";
    /// <summary>float, default 0.4: music volume, the value of the volume slider (0 to 1).</summary>
    public const string Sound = "Sound";
    public const float SoundDefault = 0.4f;
    /// <summary>int32, default 1: privacy prompt state, 1 = not yet agreed, 2 = agreed.</summary>
    public const string Policy = "Policy";
    public const int PolicyDefault = 1;
    /// <summary>int32, default 0: the level index kept by the player-data facade.</summary>
    public const string LevelIndex = "LevelIndex";
    /// <summary>int32, default 0: the vehicle index kept by the player-data facade.</summary>
    public const string CurrentVehicle = "CurrentVehicle";
    /// <summary>int32, default 0: the character index kept by the player-data facade.</summary>
    public const string ChrecterIndex = "ChrecterIndex";

    /// <summary>int32, picture quality: 0 low, 1 medium, 2 high; absent until the first start chooses one from the renderer (see <see cref="Quality"/>).</summary>
    public const string Quality = "Quality";

    /// <summary>float, default 0.0: maximum speed of ramp car 0, 1 or 2.</summary>
    public static string RampCarSpeed(int car) => car switch { 0 => "Player0Speed", 1 => "Player1Speed", 2 => "Player2Speed", _ => throw new ArgumentOutOfRangeException(nameof(car)) };
    /// <summary>float, default 0.0: maximum engine torque of ramp car 0, 1 or 2.</summary>
    public static string RampCarPower(int car) => car switch { 0 => "Player0Power", 1 => "Player1Power", 2 => "Player2Power", _ => throw new ArgumentOutOfRangeException(nameof(car)) };
    /// <summary>float, default 0.0: fuel of ramp car 0, 1 or 2.</summary>
    public static string RampCarFuel(int car) => car switch { 0 => "Player0Fuel", 1 => "Player1Fuel", 2 => "Player2Fuel", _ => throw new ArgumentOutOfRangeException(nameof(car)) };

    /// <summary>
    /// float, default 0 (no time yet): the best time of a mission level, counted from 1: seconds of game time
    /// from the moment the player takes the controls to the win.
    /// </summary>
    public static string BestTime(int levelNumber) => "BestTime" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A shop vehicle's ownership key is the name of its shop entry's scene object (int32, 1 = owned).
}

/// <summary>The currency store's balance names.</summary>
public static class CurrencyNames
{
    /// <summary>Coin balance of the panel UI handler; never synchronised with <see cref="PrefKeys.TotalScore"/>.</summary>
    public const string Currency = "currency";
}
