namespace Motorcade.Engine.Raylib;

/// <summary>How <see cref="RaylibHost.Run"/> opens its window and when it stops.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Motorcade";
    /// <summary>An invisible window still draws and reads back its pixels (screenshots, tests).</summary>
    public bool Hidden { get; set; }
    /// <summary>Waits for the display's refresh between frames (from the second on: the first is shown the moment it is drawn).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Four samples per pixel against jagged edges (see <see cref="AntialiasingWithoutGpu"/>).</summary>
    public bool Antialiasing { get; set; } = true;
    /// <summary>
    /// Whether <see cref="Antialiasing"/> also applies when no graphics card is found (on Linux: no render node
    /// under /dev/dri, or LIBGL_ALWAYS_SOFTWARE set). The picture is then drawn in software, where four samples
    /// per pixel halve the frame rate, so by default antialiasing is left off there.
    /// </summary>
    public bool AntialiasingWithoutGpu { get; set; }
    /// <summary>Caps the frame rate (0: no cap beyond the vertical sync).</summary>
    public int TargetFps { get; set; }
    /// <summary>Stops after this many frames (0: before the first; none: runs until the window is closed or the game quits).</summary>
    public long? FrameLimit { get; set; }
    /// <summary>Asked before every frame; true ends the run the same way as closing the window (a stop signal, say).</summary>
    public Func<bool>? StopRequested { get; set; }
    /// <summary>Writes a PNG of frame <see cref="ScreenshotFrame"/> to this path, then stops.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>The frame (counted from 1) that <see cref="ScreenshotPath"/> captures.</summary>
    public long ScreenshotFrame { get; set; } = 30;
    /// <summary>Whether the renderer paints the UI over the 3D picture.</summary>
    public bool DrawUi { get; set; } = true;
    /// <summary>Feeds the keyboard, mouse and gamepad of the window into the engine's input registry.</summary>
    public bool InputDevice { get; set; } = true;
    /// <summary>Plays the engine's sounds on the default sound device (silently when there is none).</summary>
    public bool AudioDevice { get; set; } = true;
    /// <summary>
    /// Runs once the window and its graphics context exist, before the first frame (after the devices
    /// were attached): the place for other devices and for loading what needs the graphics context.
    /// </summary>
    public Action<GameEngine>? WindowOpened { get; set; }
    /// <summary>Runs after each frame has been shown (the buffers swapped), with the frame's number counted from 1.</summary>
    public Action<long>? FrameShown { get; set; }
    /// <summary>Runs after the last frame while the window still exists: release what <see cref="WindowOpened"/> made.</summary>
    public Action<GameEngine>? WindowClosing { get; set; }
    /// <summary>Where the host's one-line errors go (standard error by default).</summary>
    public TextWriter? ErrorOutput { get; set; }
}
