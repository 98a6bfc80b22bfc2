using System.Globalization;
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;

namespace Motorcade.Progress;

/// <summary>
/// One level button of the level-selection strip. Its level number is its object's name. On its first
/// frame it shows the level's state from the progress store: locked (the template's look: lock shown,
/// stars and marker hidden), unlocked, the current-level marker on the highest unlocked level, and one
/// star per star earned on the others. Choosing it stores the level under "CurrentLevel" and "Complete"
/// and opens the shop.
/// </summary>
public sealed class Levels : Behaviour
{
    public bool Unlock;
    public UiButton? btn;
    public UiText? LevelNo;
    public SceneObject?[] Stars = [];
    public SceneObject? CurrentLevel;
    public SceneObject? LockIcon;
    /// <summary>Click sound of the button.</summary>
    public AudioClip? Sound_Touch;
    /// <summary>The screen a chosen level leads to: the shop for the mission, the car choice for the stunt mode.</summary>
    public string NextScene = SceneNames.Shop;

    protected override void OnCreate()
    {
        // A copy of the template carries no click listeners (they belong to the template's button), so each
        // button binds its own.
        if (btn.IsLive() && btn!.OnClick.SceneListenerCount == 0) btn.OnClick.Bind(this, nameof(Play));
    }

    protected override void OnFirstFrame()
    {
        Time.Scale = 1f;
        InitializeLevel();
        if (LevelManger.ins is { icons: true }) InitializeIcons();
    }

    public void InitializeLevel() => Show(withPicture: false);

    public void InitializeIcons() => Show(withPicture: true);

    private void Show(bool withPicture)
    {
        if (LevelNo.IsLive()) LevelNo!.Text = Name ?? "";
        if (!TryLevelNumber(out int n)) return;
        var store = LevelManger.ins;
        if (store is null)
        {
            Log.Error($"level button {n}: no level progress store; it keeps the template's look");
            return;
        }
        if (withPicture)
        {
            var image = btn.OrNone()?.Owner.Get<UiImage>() ?? Owner.Get<UiImage>();
            if (image is not null && n - 1 < store.icon.Length) image.Icon = store.icon[n - 1];
        }
        if (n - 1 >= store.Stars.Length || n - 1 >= store.Levels.Length)
        {
            Log.Error($"level button {n}: the progress store holds {store.Levels.Length} levels; it keeps the template's look");
            return;
        }
        int s = store.Stars[n - 1];
        Unlock = store.Levels[n - 1];
        if (Unlock)
        {
            LockIcon.OrNone()?.SetActive(false);
            if (btn.IsLive()) btn!.Interactable = true;
            if (!withPicture) store.ScrollPosition(n - 1);
            LevelNo.OrNone()?.Owner.SetActive(true);
        }
        if (store.currentLevel == n)
        {
            CurrentLevel.OrNone()?.SetActive(true);
            // Enter (or the gamepad's A) plays the marked level, and the keyboard's focus starts on it.
            if (btn.IsLive()) btn!.HotKey = "Submit";
        }
        else if (s >= 1)
        {
            int shown = Math.Min(s, Stars.Length);
            for (int k = 0; k < shown; k++) Stars[k].OrNone()?.SetActive(true);
        }
    }

    /// <summary>Chooses this button's level: stores it under "CurrentLevel" and "Complete" and opens the next screen (the shop for the mission).</summary>
    public void Play()
    {
        if (!TryLevelNumber(out int n)) return;
        if (Sound_Touch is not null) AudioSource.PlayAtPoint(Engine, Sound_Touch, Transform.Position);
        Engine.Preferences.SetInt(PrefKeys.CurrentLevel, n);
        Engine.Preferences.SetInt(PrefKeys.Complete, n);
        Engine.LoadScene(NextScene);
    }

    /// <summary>The level number from the object's name: a whole number from 1 on; anything else is logged and ignored.</summary>
    private bool TryLevelNumber(out int n)
    {
        if (int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1) return true;
        Log.Error($"level button '{Name}': its name is not a level number");
        return false;
    }
}
