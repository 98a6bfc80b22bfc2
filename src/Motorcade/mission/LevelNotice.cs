using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Mission;

/// <summary>
/// What the mission scene shows instead of a level it does not hold: one line saying what could not be
/// played, and the way back to the level selection, taken by the button or by itself after a few seconds.
/// Nothing is played, so no win can be recorded.
/// </summary>
public sealed class LevelNotice : Behaviour
{
    /// <summary>Seconds (unscaled) before the notice goes back to the level selection by itself.</summary>
    public float Seconds = 4f;
    public UiText? Line;
    public string Message = "";

    private float _shown;
    private bool _leaving;

    protected override void OnFirstFrame()
    {
        Time.Scale = 1f;
        if (Line is not null) Line.Text = Message;
        Log.Error(Message);
    }

    protected override void OnFrame()
    {
        _shown += Time.UnscaledDelta;
        if (_shown >= Seconds) Back();
    }

    /// <summary>Goes back to the level selection (once).</summary>
    public void Back()
    {
        if (_leaving) return;
        _leaving = true;
        Engine.LoadScene(SceneNames.LevelSelection);
    }
}
