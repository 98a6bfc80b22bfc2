using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.Input;
using Motorcade.Engine.Storage;

namespace Motorcade.Core;

/// <summary>
/// The settings a desktop player sets on the settings panel, each kept in the preference store under a key of
/// its own and applied at once. A key that is absent (a fresh data folder, or one written by an older version)
/// reads as its default; a stored value out of range or of the wrong kind reads as the nearest allowed value
/// (or the default), so a hand-edited store cannot break the game. The music volume is the "Sound" key the
/// pause panel's slider has always written.
/// </summary>
public static class PlayerSettings
{
    // Keys (case-sensitive), all new except "Sound", "Quality" and "HeightHold".
    public const string MasterVolume = "MasterVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string MuteOnFocusLoss = "MuteOnFocusLoss";
    public const string WindowMode = "WindowMode";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    public const string WindowX = "WindowX";
    public const string WindowY = "WindowY";
    public const string VSync = "VSync";
    public const string FrameCap = "FrameCap";
    public const string Quality = "Quality";
    public const string HeightHold = "HeightHold";
    public const string SteerSensitivity = "SteerSensitivity";
    public const string LookSensitivity = "LookSensitivity";
    public const string InvertLook = "InvertLook";
    public const string OnScreenControls = "OnScreenControls";
    public const string SpeedUnit = "SpeedUnit";

    /// <summary>The frame-rate caps offered (0: none).</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];
    public const int DefaultFrameCap = 60;
    public const int QualityLow = 0, QualityHigh = 2, DefaultQuality = 2;
    public const float MinSensitivity = 0.25f, MaxSensitivity = 2f;

    /// <summary>Window sizes offered when they fit the screen.</summary>
    public static readonly WindowSize[] WindowSizes =
    [
        new(960, 540), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    ];
    public static readonly WindowSize DefaultWindowSize = new(1280, 720);

    // ------------------------------------------------------------------ reads, with defaults and ranges

    public static float Master(IPreferenceStore p) => Volume(p, MasterVolume, 1f);
    public static float Music(IPreferenceStore p) => Volume(p, PrefKeys.Sound, PrefKeys.SoundDefault);
    public static float Effects(IPreferenceStore p) => Volume(p, EffectsVolume, 1f);
    public static bool MutesOnFocusLoss(IPreferenceStore p) => Flag(p, MuteOnFocusLoss, true);
    public static bool Borderless(IPreferenceStore p) => Choice(p, WindowMode, 0, 0, 1) == 1;
    public static bool VSyncOn(IPreferenceStore p) => Flag(p, VSync, true);
    public static int Cap(IPreferenceStore p)
    {
        int v = p.GetInt(FrameCap, DefaultFrameCap);
        return Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
    }
    public static int QualityLevel(IPreferenceStore p) => Choice(p, Quality, DefaultQuality, QualityLow, QualityHigh);
    public static bool HeightHoldOn(IPreferenceStore p) => Flag(p, HeightHold, true);
    public static float Steering(IPreferenceStore p) => Sensitivity(p, SteerSensitivity);
    public static float Look(IPreferenceStore p) => Sensitivity(p, LookSensitivity);
    public static bool Inverted(IPreferenceStore p) => Flag(p, InvertLook, false);
    public static bool ShowsOnScreenControls(IPreferenceStore p) => Flag(p, OnScreenControls, true);
    /// <summary>Miles per hour instead of kilometres per hour.</summary>
    public static bool Mph(IPreferenceStore p) => Choice(p, SpeedUnit, 0, 0, 1) == 1;

    /// <summary>The stored window size, or the default when none is stored or it is not a sensible size.</summary>
    public static WindowSize StoredWindowSize(IPreferenceStore p)
    {
        int w = p.GetInt(WindowWidth, 0), h = p.GetInt(WindowHeight, 0);
        if (w < 320 || h < 180 || w > 16384 || h > 16384) return DefaultWindowSize;
        return new WindowSize(w, h);
    }

    /// <summary>The stored window place, or none (the window library centres it).</summary>
    public static (int X, int Y)? StoredWindowPosition(IPreferenceStore p)
    {
        if (!p.HasKey(WindowX) || !p.HasKey(WindowY)) return null;
        int x = p.GetInt(WindowX), y = p.GetInt(WindowY);
        // A place far off every screen (a monitor since unplugged) is forgotten.
        if (x < -200 || y < 0 || x > 16384 || y > 16384) return null;
        return (x, y);
    }

    /// <summary>The offered sizes that fit the screen (the default always stays on the list).</summary>
    public static List<WindowSize> SizesThatFit(WindowSize screen)
    {
        var list = new List<WindowSize>();
        foreach (var s in WindowSizes)
            if ((s.Width <= screen.Width && s.Height <= screen.Height) || s == DefaultWindowSize) list.Add(s);
        return list;
    }

    private static float Volume(IPreferenceStore p, string key, float fallback)
    {
        float v = p.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    private static float Sensitivity(IPreferenceStore p, string key)
    {
        float v = p.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, MinSensitivity, MaxSensitivity) : 1f;
    }

    private static bool Flag(IPreferenceStore p, string key, bool fallback)
    {
        int v = p.GetInt(key, fallback ? 1 : 0);
        return v is 0 or 1 ? v == 1 : fallback;
    }

    private static int Choice(IPreferenceStore p, string key, int fallback, int min, int max)
    {
        int v = p.GetInt(key, fallback);
        return v < min || v > max ? Math.Clamp(v, min, max) : v;
    }

    // ------------------------------------------------------------------ applying

    /// <summary>Applies everything but the window (sound, controls, bindings); the settings panel calls the parts it changes.</summary>
    public static void ApplyAll(GameEngine e)
    {
        ApplySound(e);
        ApplyControls(e);
        LoadBindings(e);
    }

    public static void ApplySound(GameEngine e)
    {
        var p = e.Preferences;
        e.Audio.Master = Master(p);
        e.Audio.EffectsChannel = Effects(p);
        // The music sources carry the "Sound" volume themselves (the pause panel's slider); the channel stays full.
        e.Audio.MusicChannel = 1f;
    }

    public static void ApplyControls(GameEngine e)
    {
        var p = e.Preferences;
        e.Input.SetAxisScale("Horizontal", Steering(p), clamp: true);
        float look = Look(p);
        e.Input.SetAxisScale("Mouse X", look, clamp: false);
        e.Input.SetAxisScale("Mouse Y", Inverted(p) ? -look : look, clamp: false);
    }

    /// <summary>The window as stored: mode, vertical sync, frame-rate cap, and place (the size is given when the window opens).</summary>
    public static void ApplyDisplay(GameEngine e)
    {
        var p = e.Preferences;
        var d = e.Display;
        d.SetVSync(VSyncOn(p));
        d.SetFrameCap(Cap(p));
        if (StoredWindowPosition(p) is { } at) d.SetPosition(at.X, at.Y);
        if (Borderless(p)) d.SetBorderless(true);
    }

    /// <summary>Keeps the window's size, place and mode for the next start (the size and place only of a window, not of full screen).</summary>
    public static void RememberWindow(GameEngine e)
    {
        var p = e.Preferences;
        var d = e.Display;
        bool borderless = d.Borderless;
        p.SetInt(WindowMode, borderless ? 1 : 0);
        if (borderless) return;
        var size = d.Size;
        if (size.Width >= 320 && size.Height >= 180)
        {
            p.SetInt(WindowWidth, size.Width);
            p.SetInt(WindowHeight, size.Height);
        }
        var (x, y) = d.Position;
        p.SetInt(WindowX, x);
        p.SetInt(WindowY, y);
    }

    /// <summary>Reads every action's stored keys and buttons; an action without a stored (or readable) value keeps its defaults.</summary>
    public static void LoadBindings(GameEngine e)
    {
        var b = e.Input.Bindings;
        b.ResetToDefaults();
        for (int i = 0; i < b.Actions.Count; i++)
        {
            string key = InputBindings.KeyPrefix + b.Actions[i].Name;
            if (!e.Preferences.HasKey(key)) continue;
            if (!b.TryParse(i, e.Preferences.GetString(key)))
                Log.Info($"the stored keys of '{b.Actions[i].Name}' do not read cleanly; its defaults stay");
        }
    }

    /// <summary>Stores every action's keys and buttons.</summary>
    public static void SaveBindings(GameEngine e)
    {
        var b = e.Input.Bindings;
        for (int i = 0; i < b.Actions.Count; i++)
            e.Preferences.SetString(InputBindings.KeyPrefix + b.Actions[i].Name, b.Format(i));
    }

    /// <summary>Follows the focus of the window: the sound falls silent while another window has it, when the player asked for that.</summary>
    public static void FollowFocus(GameEngine e)
    {
        bool mute = !e.Display.Focused && MutesOnFocusLoss(e.Preferences);
        if (mute != e.Audio.FocusMuted) e.Audio.FocusMuted = mute;
    }


    /// <summary>The channel a music source plays on.</summary>
    public static void MarkMusic(AudioSource source) => source.Channel = AudioChannel.Music;
}
