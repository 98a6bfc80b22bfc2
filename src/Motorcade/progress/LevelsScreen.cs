using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Progress;

/// <summary>
/// The level-selection screen half of the progress store: the strip of level buttons built from a template,
/// its scroll position, the coin balance and the way back to the main menu. Pictures are icon names drawn
/// by the UI painter.
/// </summary>
public sealed partial class LevelManger
{
    /// <summary>Parent of the level buttons: the strip's content (its layout places them).</summary>
    public SceneObject? parentFirst;
    /// <summary>Template of one level button, carrying a <see cref="Levels"/> behaviour.</summary>
    public SceneObject? IconPrefab;
    /// <summary>Build the strip for the zigzag layout.</summary>
    public bool zigzag;
    /// <summary>Build the strip with a picture per level.</summary>
    public bool icons;
    /// <summary>Picture of each level button, index = level number − 1 (used with <see cref="icons"/>).</summary>
    public string[] icon = [];
    public int coins;
    public UiText? totalcash;
    public UiScrollView? scrollRect;
    /// <summary>Added to every scroll position.</summary>
    public float offset;

    partial void CreateLevelStrip()
    {
        if (zigzag) InitializeLevel();
        if (icons) InitializeIcon();
    }

    partial void FindScrollView() => scrollRect = Owner.Get<UiScrollView>() ?? scrollRect;

    protected override void OnFirstFrame()
    {
        coins = Engine.Preferences.GetInt(PrefKeys.TotalScore, 0);
        if (totalcash.IsLive()) totalcash!.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Creates one button per level under <see cref="parentFirst"/>, named "1", "2", ….</summary>
    public void InitializeLevel()
    {
        if (!IconPrefab.IsLive() || !parentFirst.IsLive())
        {
            Log.Error("LevelManger: the level strip needs a button template and a parent; no buttons were made");
            return;
        }
        for (int i = 1; i <= TotalLevels; i++)
        {
            var button = Engine.Clone(IconPrefab!, parentFirst);
            button.Transform.LocalScale = System.Numerics.Vector3.One;
            button.Name = i.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Builds the strip with pictures: the same steps as <see cref="InitializeLevel"/>.</summary>
    public void InitializeIcon() => InitializeLevel();

    /// <summary>
    /// Scrolls the strip to <see cref="offset"/> + level ÷ <see cref="TotalLevels"/>. The last level is the one
    /// exception: that share never reaches the strip's end, so with every level open the last card and its
    /// marker would stand half outside the view; the last level scrolls to the very end instead.
    /// </summary>
    public void ScrollPosition(int level)
    {
        if (!scrollRect.IsLive() || TotalLevels <= 0) return;
        scrollRect!.HorizontalNormalizedPosition = level >= TotalLevels - 1 ? 1f : offset + level / (float)TotalLevels;
    }

    public void MainMenu() => Engine.LoadScene(SceneNames.MainMenu);
}
