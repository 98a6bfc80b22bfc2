using Motorcade.Core;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.RampCar;

/// <summary>
/// The ramp-car loading screen: starts loading "MainScene_RampCar" at the end of its first frame with the
/// activation held back, fills its bar by <see cref="fillSpeed"/> per second, and lets the course in once the
/// bar is full.
/// </summary>
public sealed class Loading : Behaviour
{
    private SceneLoadOperation? async;
    private readonly string sceneName = SceneNames.RampCar;
    public UiImage? imgLoadingFill;
    public float fillSpeed = 0.1f;

    /// <summary>The pending load, once it has started.</summary>
    public SceneLoadOperation? Operation => async;

    public string SceneName => sceneName;

    protected override void OnFirstFrame()
    {
        StartSequence(LoadScene());
        if (imgLoadingFill.IsLive()) imgLoadingFill!.FillAmount = 0f;
    }

    private IEnumerator<Wait> LoadScene()
    {
        yield return Wait.EndOfFrame;
        async = Engine.LoadSceneAsync(sceneName);
        if (async is not null) async.AllowActivation = false;
    }

    protected override void OnFrame()
    {
        if (!imgLoadingFill.IsLive()) return;
        var img = imgLoadingFill!;
        if (img.FillAmount < 0.99f) img.FillAmount += Time.Delta * fillSpeed;
        else
        {
            img.FillAmount = 1f;
            // The bar must not let the course in before the load has started.
            if (async is not null) async.AllowActivation = true;
        }
    }

    /// <summary>Back to the main menu instead of the course (a load in progress is dropped).</summary>
    public void BackToMenu()
    {
        if (async is not null) async.AllowActivation = false;
        Engine.LoadScene(SceneNames.MainMenu);
    }
}
