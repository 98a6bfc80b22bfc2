/*
 * Plays a first start through the registered game scenes with the geography set to Eea, and checks
 * which prompt is up at each stage. Agreeing to the privacy prompt leads from the splash to the
 * main menu, where the consent form appears and is refused.
 */
using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.Storage;
using Motorcade.Platform;
using Motorcade.Platform.Consent;
using Motorcade.Progress;
using Motorcade.Scenes;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Ads;

/// <summary>A first start where consent is required: the privacy prompt first, then the consent form, never both at once.</summary>
public sealed class FirstStartOrderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private GameEngine? _e;

    /// <summary>
    /// LevelManger.ins is static and would carry over from another test, so it is cleared both here
    /// and in Dispose.
    /// </summary>
    public FirstStartOrderTests()
    {
        Log.WriteToStandardError = false;
        LevelManger.ins = null;
    }

    public void Dispose()
    {
        LevelManger.ins = null;
        if (_e is not null) PlatformLayers.For(_e).Analytics.Dispose();
        _e?.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void ThePrivacyPromptComesFirst_TheConsentFormFollowsOnTheMainMenu_AndItsAnswerHolds()
    {
        var prefs = new SqlitePreferenceStore(_folder.Path);
        var e = _e = new GameEngine(prefs, null, _folder.Path);
        var layers = AdsRig.Layers(e);
        layers.Consent.Geography = ConsentGeography.Eea;
        GameScenes.Register(e);
        e.LoadSceneNow(e.Scenes.NameAt(0));
        // Thirty frames without a click show that the splash waits for the prompt instead of
        // moving on.
        AdsRig.Settle(e, 30);
        Assert.Equal(SceneNames.Splash, e.ActiveScene.Name);
        Assert.False(layers.Overlay().ConsentFormShown);

        e.ClickWithPointer("Agree", "PrivacyPrompt");
        // Waiting for the platform's background work before each look at the scene keeps the
        // 600-frame limit from racing worker threads.
        e.StepUntil(() => { layers.WaitIdle(); return e.ActiveScene.Name == SceneNames.MainMenu; }, 600, "the main menu");
        AdsRig.Settle(e, 6);
        Assert.True(layers.Overlay().ConsentFormShown);
        Assert.Null(e.Find("PrivacyPrompt"));

        e.ClickWithPointer("DoNotConsent", "ConsentForm");
        AdsRig.Settle(e, 6);
        Assert.False(layers.Overlay().ConsentFormShown);
        Assert.Equal(false, layers.Consent.StoredChoice);
        Assert.Equal(SceneNames.MainMenu, e.ActiveScene.Name);
    }
}
