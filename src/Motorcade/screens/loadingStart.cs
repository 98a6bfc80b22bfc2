using Motorcade.Engine;
using Motorcade.Engine.UI;

#pragma warning disable CS8981 // the class keeps the game's lower-case name

namespace Motorcade.Screens;

/// <summary>
/// The splash: a progress bar that fills at <see cref="fillSpeed"/> per second of scaled time and, once
/// full, loads the scene that follows this one in the app's scene order (once). While
/// <see cref="waitWhileShown"/> is on screen (the privacy prompt on a first start) the bar holds still, so
/// the splash does not move on before the player has answered.
/// </summary>
public sealed class loadingStart : Behaviour
{
    /// <summary>A fill that close to full counts as full, so float steps that add up to 0.9999999 still finish.</summary>
    private const float FullWithin = 1e-5f;

    public SceneObject? loadingBar;
    public UiImage? fillBar;
    public float fillSpeed = 0.5f;
    /// <summary>True while the bar is filling.</summary>
    public bool isComplete;
    public string PrivacyPolicy = ScreenAddresses.DefaultPrivacyPolicy;
    /// <summary>While this object is active in the scene the bar does not fill (none: never waits).</summary>
    public SceneObject? waitWhileShown;

    private SceneLoadOperation? _next;

    /// <summary>The load of the next scene, once the bar is full.</summary>
    public SceneLoadOperation? NextLoad => _next;

    protected override void OnCreate() => Time.Scale = 1f;

    protected override void OnFirstFrame()
    {
        Engine.Audio.Volume = 1f;
        loadingBar.OrNone()?.SetActive(true);
        isComplete = true;
    }

    protected override void OnFrame()
    {
        if (isComplete) BarFilling();
    }

    public void BarFilling()
    {
        var bar = fillBar.OrNone();
        if (bar is null) return;
        if (waitWhileShown.IsLive() && waitWhileShown!.ActiveInHierarchy) return;
        if (bar.FillAmount < 1f)
        {
            float f = Math.Clamp(bar.FillAmount + fillSpeed * Time.Delta, 0f, 1f);
            if (f >= 1f - FullWithin) f = 1f;
            bar.FillAmount = f;
        }
        if (bar.FillAmount == 1f && isComplete)
        {
            isComplete = false;
            int next = Engine.ActiveScene.BuildIndex + 1;
            if (next <= 0 || next >= Engine.Scenes.Count)
            {
                Log.Error($"the splash has no scene after it in the app's scene order (it is at {next - 1})");
                return;
            }
            _next = Engine.LoadSceneAsync(Engine.Scenes.NameAt(next));
        }
    }

    public void PrivacyPolicyLink() => AddressNotice.Open(Engine, PrivacyPolicy);
}
