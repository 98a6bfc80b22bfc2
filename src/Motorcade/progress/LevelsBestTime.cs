using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Progress;

/// <summary>
/// The best time on a level button, from the preference store, for the level numbered by the button's name;
/// hidden while the level has no best time.
/// </summary>
public sealed class LevelsBestTime : Behaviour
{
    public UiText? Label;

    protected override void OnFirstFrame()
    {
        var button = Owner.GetInParent<Levels>();
        if (button is null || Label is null) return;
        float best = 0f;
        if (int.TryParse(button.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            best = Engine.Preferences.GetFloat(PrefKeys.BestTime(n), 0f);
        bool has = best > 0f && float.IsFinite(best);
        Label.Text = has ? "BEST " + Mission.BestTime.Clock(best) : "";
        Label.Owner.SetActive(has);
    }
}
