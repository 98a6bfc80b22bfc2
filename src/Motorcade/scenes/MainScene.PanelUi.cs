using System.Globalization;
using Motorcade.Art;
using Motorcade.Engine;
using Motorcade.Engine.Rendering;
using Motorcade.Engine.UI;
using Motorcade.Screens;

namespace Motorcade.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// The panel UI handler of the mission, wired to the scene's own panels where they mean the same thing: its
    /// instruction panel is the briefing (it fills the badge, the picture and the summary line and plays the
    /// opening), its pause panel is the one pause panel (with the music slider), its main panel is the in-play
    /// HUD, its companion panel the tip panel, its balance the HUD's bonus, and its fail panel the level-failed
    /// window, whose COLLECT button pays the bonus for trying.
    /// </summary>
    private static UIHandler PanelUi(GameEngine e, Hud hud, Choice choice, bool storedFits)
    {
        var spec = MissionLevels.All[choice.Level];
        bool heli = spec.Kind == VehicleKind.Helicopter;
        // The handler reads its record at the stored level index, which names the played level here.
        var record = new UIHandler.Instructions { instructions = BriefingSummary(spec), instructSprites = BriefingPicture(spec) };
        // The picture shows the vehicle the mission gives the player, in that vehicle's own paint, on a light
        // ground so that a black or a midnight-blue car shows as well as a white one.
        hud.Picture.IconColor = BriefingVehicle(spec, choice.Vehicle).Livery.Body;
        hud.Picture.Owner.Parent!.Get<UiImage>()!.Color = BriefingGround;
        var records = new UIHandler.Instructions[storedFits ? choice.StoredLevel + 1 : 0];
        Array.Fill(records, record);
        // The handler numbers the briefing from the stored level index. That is the played level's number only
        // when the two indices agree; otherwise the badge shows the played level and the handler gets no badge,
        // so the briefing never names a level other than the one played.
        bool numberFits = storedFits && choice.StoredLevel == choice.Level;
        if (!numberFits) hud.LevelNumber.Text = (choice.Level + 1).ToString(CultureInfo.InvariantCulture);
        hud.Tip.Text = heli
            ? "<b>Tip:</b> line up with the pad's heading and the helicopter settles by itself."
            : "<b>Tip:</b> brake before the corners: the limousine is heavy and takes them slowly.";

        var handler = e.CreateObject("UIHandler").Add<UIHandler>(u =>
        {
            u.successPanel = hud.LevelUp;
            u.mainUIPanel = hud.MainUI;
            u.failPanel = hud.LevelFailed;
            u.pausePanel = hud.Pause;
            u.ratePanel = hud.RateWind;
            u.instructionPanel = hud.Instruction;
            u.nativePnl = hud.NativePanel;
            u.levelDemoImage = hud.Picture;
            u.totalScore_txt = hud.Bonus;
            u.failScore_txt = hud.FailReward;
            u.successScore_txt = hud.Reward;
            u.instruction_txt = hud.Summary;
            u.levelNumber_txt = numberFits ? hud.LevelNumber : null;
            u.successTween = hud.LevelUpTween;
            u.failTween = hud.LevelFailedTween;
            u.pauseTween = hud.PauseTween;
            u.instructionTween = hud.InstructionTween;
            u.instructions = records;
            u.Sound_slider = hud.Music;
        });
        hud.Music.OnValueChanged.Add(_ => handler.SetSound());
        return handler;
    }

    /// <summary>The ground behind the briefing's vehicle picture: a pale sky.</summary>
    internal static readonly Rgba BriefingGround = new(176, 196, 222);

    /// <summary>The briefing's picture of the level's vehicle: the limousine or the helicopter.</summary>
    internal static string BriefingPicture(LevelSpec spec) => spec.Kind == VehicleKind.Helicopter ? "heli" : "limo";

    /// <summary>
    /// The vehicle the mission hands over on this level, as the mission controller picks it: the chosen one
    /// when it is of the level's kind, else the first of that kind.
    /// </summary>
    internal static VehicleSpec BriefingVehicle(LevelSpec spec, int chosen)
    {
        bool heli = spec.Kind == VehicleKind.Helicopter;
        int index = heli
            ? (VehicleCatalog.IsHelicopter(chosen) ? chosen : VehicleCatalog.FirstHelicopter)
            : (VehicleCatalog.IsHelicopter(chosen) ? 0 : chosen);
        return VehicleCatalog.Get(index)!;
    }

    /// <summary>The briefing's summary line: the vehicle, the time on the clock and the number of rings.</summary>
    internal static string BriefingSummary(LevelSpec spec)
    {
        int seconds = (int)spec.TimeLimit;
        string clock = $"{seconds / 60:00}:{seconds % 60:00}";
        string vehicle = spec.Kind == VehicleKind.Helicopter ? "HELICOPTER" : "LIMOUSINE";
        return string.Create(CultureInfo.InvariantCulture,
            $"<b>{vehicle}</b>   ·   <color=#ffbe28><b>{clock}</b></color> on the clock   ·   <b>{spec.Route.Length}</b> rings");
    }
}
