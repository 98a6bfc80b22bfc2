using System.Globalization;
using Motorcade.Engine;
using Motorcade.Engine.UI;
using Motorcade.Screens;

namespace Motorcade.Progress;

/// <summary>
/// The small picture on a level button telling what the level is flown or driven with: a car or a
/// helicopter, from the level number (the name of the button it sits on).
/// </summary>
public sealed class LevelsKindBadge : Behaviour
{
    public UiImage? Picture;

    protected override void OnFirstFrame()
    {
        var button = Owner.GetInParent<Levels>();
        if (button is null || Picture is null) return;
        if (!int.TryParse(button.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
        Picture.Icon = shop.KindOf(n - 1) switch
        {
            LevelKind.Car => "car",
            LevelKind.Helicopter => "heli",
            _ => "",
        };
    }
}
