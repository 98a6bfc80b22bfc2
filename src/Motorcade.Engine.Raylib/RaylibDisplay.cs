using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>The open window as <see cref="IDisplay"/>: its mode, size, place, vertical sync, frame-rate cap and focus.</summary>
internal sealed class RaylibDisplay : IDisplay
{
    private int _frameCap;
    private bool _vsync;
    private bool _shown;

    /// <summary>
    /// For a window opened without vertical sync: <paramref name="vsync"/> is what the game wants, applied from
    /// <see cref="FirstFrameShown"/> on, so the first frame reaches the screen without waiting for a refresh.
    /// </summary>
    public RaylibDisplay(bool vsync, int frameCap) { _vsync = vsync; _frameCap = Math.Max(0, frameCap); }

    /// <summary>Called once the first frame is on the screen: the vertical sync asked for until then starts now.</summary>
    public void FirstFrameShown()
    {
        if (_shown) return;
        _shown = true;
        ApplyVSync();
    }

    private void ApplyVSync()
    {
        if (_vsync) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public bool Borderless => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetBorderless(bool borderless)
    {
        if (borderless != Borderless) RL.ToggleBorderlessWindowed();
    }

    public WindowSize Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    public void SetSize(WindowSize size)
    {
        if (Borderless) return;
        RL.SetWindowSize(Math.Max(320, size.Width), Math.Max(180, size.Height));
    }

    public (int X, int Y) Position
    {
        get { var p = RL.GetWindowPosition(); return ((int)p.X, (int)p.Y); }
    }

    public void SetPosition(int x, int y)
    {
        if (!Borderless) RL.SetWindowPosition(x, y);
    }

    public WindowSize ScreenSize
    {
        get
        {
            int m = RL.GetCurrentMonitor();
            return new WindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
    }

    public bool VSync => _vsync;

    public void SetVSync(bool on)
    {
        _vsync = on;
        if (_shown) ApplyVSync();
    }

    public int FrameCap => _frameCap;

    public void SetFrameCap(int fps)
    {
        _frameCap = Math.Max(0, fps);
        RL.SetTargetFPS(_frameCap);
    }

    public bool Focused => RL.IsWindowFocused();
}
