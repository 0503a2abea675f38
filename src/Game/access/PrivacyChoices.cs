using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Shows the consent form again when a grown-up asks for it in the grown-ups' corner: the
/// consent information is brought up to date, a new form is loaded and shown, whatever was
/// answered before. Each step that fails writes its error line and stops; the corner stays usable.
/// </summary>
public static class PrivacyChoices
{
    public static void Show(World world)
    {
        var sdk = ConsentPlatform.Sdk;
        if (sdk is null)
        {
            world.Log.Line("grown-ups corner: no consent form to show");
            return;
        }
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA },
        };
        sdk.RequestConsentInfoUpdate(request, updateError =>
        {
            if (updateError != null)
            {
                world.Log.Error(updateError.ToString());
                return;
            }
            sdk.LoadConsentForm((form, loadError) =>
            {
                if (loadError != null || form is null)
                {
                    world.Log.Error(loadError?.ToString() ?? "no consent form came back");
                    return;
                }
                form.Show(showError =>
                {
                    if (showError != null) world.Log.Error(showError.ToString());
                    else world.Log.Line("grown-ups corner: privacy choices answered");
                });
            });
        });
    }
}
