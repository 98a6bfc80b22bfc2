namespace Motorcade.Engine;

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width} × {Height}";
}

/// <summary>
/// The game's window as the settings see it: its mode, size and place, vertical sync, the frame-rate cap,
/// and whether it has the focus. The window host provides the real one; headless runs keep the values asked for.
/// </summary>
public interface IDisplay
{
    bool Borderless { get; }
    void SetBorderless(bool borderless);
    WindowSize Size { get; }
    void SetSize(WindowSize size);
    /// <summary>The window's top-left corner on the desktop.</summary>
    (int X, int Y) Position { get; }
    void SetPosition(int x, int y);
    /// <summary>The size of the screen the window is on.</summary>
    WindowSize ScreenSize { get; }
    bool VSync { get; }
    void SetVSync(bool on);
    /// <summary>Frames per second at most (0: no cap).</summary>
    int FrameCap { get; }
    void SetFrameCap(int fps);
    /// <summary>Whether the window has the keyboard focus.</summary>
    bool Focused { get; }
}

/// <summary>A display without a window: keeps what it is asked; tests set <see cref="Focused"/> and the screen size.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    public bool Borderless { get; private set; }
    public void SetBorderless(bool borderless) => Borderless = borderless;
    public WindowSize Size { get; private set; } = new(1280, 720);
    public void SetSize(WindowSize size) => Size = size;
    public (int X, int Y) Position { get; private set; }
    public void SetPosition(int x, int y) => Position = (x, y);
    public WindowSize ScreenSize { get; set; } = new(1920, 1080);
    public bool VSync { get; private set; } = true;
    public void SetVSync(bool on) => VSync = on;
    public int FrameCap { get; private set; }
    public void SetFrameCap(int fps) => FrameCap = Math.Max(0, fps);
    public bool Focused { get; set; } = true;
}
