using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Analytics;

/// <summary>
/// Sends an analytics event through the analytics manager: its configured name on every click of the
/// button on the same object, or a name handed to <see cref="LogEvent"/> by the scene's wiring.
/// </summary>
public sealed class FirebaseEventLogger : Behaviour
{
    public bool onButtonClick;
    public string? logMsg;
    public UiButton? btnComp;

    protected override void OnCreate() => btnComp = Get<UiButton>();

    protected override void OnEnable()
    {
        if (btnComp.IsLive() && onButtonClick) btnComp!.OnClick.AddListener(LogEventOnButton);
    }

    protected override void OnDisable()
    {
        if (btnComp.IsLive() && onButtonClick) btnComp!.OnClick.RemoveListener(LogEventOnButton);
    }

    private void LogEventOnButton()
    {
        var analytics = AnalyticsManager.Ins;
        if (analytics.IsLive() && !string.IsNullOrEmpty(logMsg)) analytics.LogEvent(logMsg);
    }

    public void LogEvent(string eventMsg)
    {
        var analytics = AnalyticsManager.Ins;
        if (analytics.IsLive()) analytics.LogEvent(eventMsg);
    }
}
