using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Shows the consent form again when a grown-up asks for it in the grown-ups' corner: the
/// consent information is brought up to date, a new form is loaded and shown, whatever was
/// answered before. Each step that fails writes its error line and stops; the corner stays usable.
/// <c>done</c> runs on the main thread once the form is answered or a step has failed.
/// </summary>
public static class PrivacyChoices
{
    public static void Show(World world, Action? done = null)
    {
        void Done() => world.MainThread.Post(() => done?.Invoke());
        var sdk = ConsentPlatform.Sdk;
        if (sdk is null)
        {
            world.Log.Line("grown-ups corner: no consent form to show");
            Done();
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
                Done();
                return;
            }
            sdk.LoadConsentForm((form, loadError) =>
            {
                if (loadError != null || form is null)
                {
                    world.Log.Error(loadError?.ToString() ?? "no consent form came back");
                    Done();
                    return;
                }
                // The corner stands behind the gate: the grown-up is not asked a second time.
                form.ShowToGrownUp(showError =>
                {
                    if (showError != null) world.Log.Error(showError.ToString());
                    else world.Log.Line("grown-ups corner: privacy choices answered");
                    Done();
                });
            });
        });
    }
}
