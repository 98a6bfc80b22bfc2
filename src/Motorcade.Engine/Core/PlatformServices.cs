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

    /// <summary>
    /// Opens an address outside the app and says whether a browser could be asked to show it (false: the
    /// player has to be told, with the address, on screen).
    /// </summary>
    bool TryOpenAddress(string address)
    {
        OpenAddress(address);
        return true;
    }

    /// <summary>Shows a folder in the desktop's file manager; false where none could be started.</summary>
    bool OpenFolder(string path) => false;

    /// <summary>Puts text on the desktop's clipboard; false where there is none.</summary>
    bool CopyToClipboard(string text) => false;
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
    /// <summary>Folders asked to be shown.</summary>
    public List<string> OpenedFolders { get; } = new();
    /// <summary>The text last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }
    /// <summary>When set, addresses and folders "fail to open" (tests of the notice a player sees).</summary>
    public bool FailOpening { get; set; }
    public bool TryOpenAddress(string address)
    {
        if (FailOpening) { Log.Error($"cannot open {address}"); return false; }
        OpenAddress(address);
        return true;
    }
    public bool OpenFolder(string path)
    {
        if (FailOpening) return false;
        OpenedFolders.Add(path);
        return true;
    }
    public bool CopyToClipboard(string text) { Clipboard = text; return true; }
}
