using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Asks the consent SDK whether this player's consent is needed, shows its form for as long as it
/// is, and moves on to the splash as soon as consent is obtained or not required. The start
/// scene's timer moves on by itself whatever happens here, so every failure just stops.
/// </summary>
public sealed class GDPR_QorvManager : Component
{
    private IConsentForm? _consentForm;

    private static IConsentSdk? Sdk => ConsentPlatform.Sdk;

    protected override void OnStart()
    {
        var sdk = Sdk;
        if (sdk is null) return;
        var debugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA };
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = debugSettings,
        };
        sdk.RequestConsentInfoUpdate(request, OnConsentInfoUpdated);
    }

    // The SDK may answer after the timer has already replaced the start scene; an answer for a
    // manager that is gone must not load the splash over whatever the child is doing by then.
    private bool Gone => !IsAlive;

    public void OnConsentInfoUpdated(ConsentError? error)
    {
        if (Gone) return;
        if (error != null)
        {
            World.Log.Error(error.ToString());
            return;
        }
        if (Sdk?.IsConsentFormAvailable() == true) LoadConsentForm();
    }

    public void LoadConsentForm() => Sdk?.LoadConsentForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? consentForm, ConsentError? error)
    {
        if (Gone) return;
        if (error != null)
        {
            World.Log.Error(error.ToString());
            return;
        }
        var sdk = Sdk;
        if (sdk is null || consentForm is null) return;
        _consentForm = consentForm;
        if (sdk.ConsentStatus == ConsentStatus.Required) _consentForm.Show(OnShowForm);
        if (sdk.ConsentStatus == ConsentStatus.NotRequired) World.Scenes.LoadScene(1);
        if (sdk.ConsentStatus == ConsentStatus.Obtained) World.Scenes.LoadScene(1);
    }

    public void OnShowForm(ConsentError? error)
    {
        if (Gone) return;
        if (error != null)
        {
            World.Log.Error(error.ToString());
            return;
        }
        LoadConsentForm();
    }
}
