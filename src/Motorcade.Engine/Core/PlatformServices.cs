namespace Motorcade.Engine;

/// <summary>What the game asks of the desktop around it.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an address outside the app (the user's browser).</summary>
    void OpenAddress(string address);
    /// <summary>Holds off the screen saver and display sleep while the game runs (false where the platform cannot).</summary>
    bool KeepScreenAwake(bool keepAwake);
    /// <summary>Quits the app at the end of the frame.</summary>
    void Quit();
}

/// <summary>Records requests; opens nothing. Used headless and in tests.</summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    public List<string> OpenedAddresses { get; } = new();
    public bool ScreenKeptAwake { get; private set; }
    public bool QuitAsked { get; private set; }

    public void OpenAddress(string address) { OpenedAddresses.Add(address); Log.Info($"open address: {address}"); }
    public bool KeepScreenAwake(bool keepAwake) { ScreenKeptAwake = keepAwake; return true; }
    public void Quit() => QuitAsked = true;
}
