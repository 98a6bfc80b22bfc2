using Motorcade.Core;
using Motorcade.Engine;

#pragma warning disable CS8981 // the class keeps the game's lower-case name

namespace Motorcade.Screens;

/// <summary>
/// The privacy prompt: shown until the player agrees (preference "Policy" 1 or absent = not yet agreed,
/// 2 = agreed; any other value also keeps it hidden). Agreeing only stores the answer; hiding the panel is
/// the scene's wiring of the Agree button.
/// </summary>
public sealed class privacy : Behaviour
{
    /// <summary>The prompt panel.</summary>
    public SceneObject? priv_Policy;
    /// <summary>The privacy-policy page opened by <see cref="link"/> (a setting of the build).</summary>
    public string PolicyAddress = ScreenAddresses.DefaultPrivacyPolicy;

    protected override void OnFirstFrame()
    {
        int v = Engine.Preferences.GetInt(PrefKeys.Policy, PrefKeys.PolicyDefault);
        priv_Policy.OrNone()?.SetActive(v == 1);
    }

    public void Agree() => Engine.Preferences.SetInt(PrefKeys.Policy, 2);

    public void link() => AddressNotice.Open(Engine, PolicyAddress);

    public void Exit() => Engine.Platform.Quit();
}
