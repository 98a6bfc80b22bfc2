using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>
/// The pause panel's line about the clock, kept true to the pause that opened it: the mission's pause stops
/// time outright, while the HUD's quick pause (P) leaves it creeping at a hundred-thousandth of its pace.
/// Should the panel ever be open at full speed, it says so. Rewrites the line only when it changes, before
/// the frame is drawn.
/// </summary>
public sealed class PauseNote : Behaviour
{
    public const string Stopped = "The clock is stopped.";
    public const string Creeping = "Quick pause: the clock all but stops, running 100 000 times slower.";
    public const string Running = "The clock is still running.";

    public UiText? Note;

    protected override void OnAfterFrame()
    {
        if (!Note.IsLive()) return;
        float scale = Time.Scale;
        string line = scale <= 0f ? Stopped : scale < 1f ? Creeping : Running;
        if (!ReferenceEquals(Note!.Text, line)) Note.Text = line;
    }
}
