using Motorcade.Engine;
using Motorcade.Platform;
using Motorcade.Platform.Consent;

namespace Motorcade.Ads;

/// <summary>
/// Collects the player's advertising consent under the European data-protection rules: on its first frame
/// it refreshes the consent information, loads the consent form when there is one, shows it when consent
/// is required, and loads a fresh form after each showing. Every error is logged once and ends the flow.
/// </summary>
public sealed class GDPRScript : Behaviour
{
    /// <summary>The hashed identifier of the developers' test machine (a build setting): only there does the debug geography apply.</summary>
    public const string TestDeviceHashedId = "6A1B3C2D9E8F70415263748596A7B8C9";

    private ConsentSheet? _consentForm;

    private ConsentDesk Desk => PlatformLayers.For(Engine).Consent;

    protected override void OnFirstFrame()
    {
        var debug = new ConsentDebugSettings(ConsentGeography.Eea, [TestDeviceHashedId]);
        var request = new ConsentRequest(TagForUnderAgeOfConsent: false, Debug: debug);
        Desk.Update(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(ConsentFault? error)
    {
        if (error is not null)
        {
            Log.Error(error.Message);
            return;
        }
        if (Desk.IsFormAvailable()) LoadConsentForm();
    }

    private void LoadConsentForm() => Desk.LoadForm(OnLoadConsentForm);

    private void OnLoadConsentForm(ConsentSheet? form, ConsentFault? error)
    {
        if (error is not null)
        {
            Log.Error(error.Message);
            return;
        }
        _consentForm = form;
        if (Desk.Status == ConsentState.Required) _consentForm?.Show(OnShowForm);
    }

    private void OnShowForm(ConsentFault? error)
    {
        if (error is not null)
        {
            Log.Error(error.Message);
            return;
        }
        LoadConsentForm();
    }

    /// <summary>The last form that loaded without error (for tests and the scene).</summary>
    internal ConsentSheet? ConsentForm => _consentForm;
}
