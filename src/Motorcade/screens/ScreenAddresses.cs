namespace Motorcade.Screens;

/// <summary>
/// Addresses the screens open outside the game (the store page, the privacy-policy page). They are settings
/// of the build: the scene builders copy them into the screens' fields, so a build or a test can point them
/// elsewhere by replacing <see cref="Current"/> before the scenes load.
/// </summary>
public sealed class ScreenAddresses
{
    public const string DefaultStorePage = "https://motorcade-game.example.org/store";
    public const string DefaultPrivacyPolicy = "https://motorcade-game.example.org/privacy";

    /// <summary>The page where the player can rate the game (the main menu's rate button).</summary>
    public string StorePage { get; init; } = DefaultStorePage;
    /// <summary>The privacy-policy page (the splash's link and the privacy prompt's link).</summary>
    public string PrivacyPolicy { get; init; } = DefaultPrivacyPolicy;

    /// <summary>The addresses the scene builders use.</summary>
    public static ScreenAddresses Current { get; set; } = new();
}
