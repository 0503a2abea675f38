using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Consent;

/// <summary>
/// The consent SDK of the desktop build. It keeps the grown-up's answer in its own file in the
/// data folder, decides from the request (and the network profile) whether consent is needed,
/// and draws its form in the window. Every answer reaches the caller on the engine's main thread
/// in a later frame, as a phone SDK's network answers would.
/// </summary>
public sealed class DesktopConsentSdk : IConsentSdk
{
    private readonly World _world;
    private readonly ConsentProfile _profile;
    private readonly ConsentRecord _record;
    private volatile ConsentStatus _status;
    private volatile bool _formAvailable;

    public DesktopConsentSdk(World world, string dataFolder, ConsentProfile? profile = null)
    {
        _world = world;
        _profile = profile ?? ConsentProfile.Default;
        _record = new ConsentRecord(dataFolder, world.Log.Error);
        _status = _record.Answer is null ? ConsentStatus.Unknown : ConsentStatus.Obtained;
    }

    public ConsentStatus ConsentStatus => _status;

    /// <summary>The answer stored in the SDK's file, if any.</summary>
    public ConsentAnswer? StoredAnswer => _record.Answer;

    /// <summary>Raised on the main thread as soon as a grown-up has answered the form (again).</summary>
    public event Action? AnswerChanged;

    public bool IsConsentFormAvailable() => _formAvailable;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
    {
        var geography = parameters.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        Answer(() =>
        {
            if (_profile.Fail == ConsentFailure.Update)
            {
                onUpdated(new ConsentError(2, "Consent information update failed: the network profile makes this step fail."));
                return;
            }
            _status = _profile.Status switch
            {
                ConsentStatusChoice.Required => ConsentStatus.Required,
                ConsentStatusChoice.NotRequired => ConsentStatus.NotRequired,
                ConsentStatusChoice.Unknown => ConsentStatus.Unknown,
                _ when _record.Answer != null => ConsentStatus.Obtained,
                // The desktop cannot tell where it is; only the European Economic Area asks, and
                // only when the request says the device is there.
                _ => geography == DebugGeography.EEA ? ConsentStatus.Required : ConsentStatus.NotRequired,
            };
            _formAvailable = _profile.FormAvailable;
            onUpdated(null);
        });
    }

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> onLoaded)
    {
        Answer(() =>
        {
            if (_profile.Fail == ConsentFailure.Load)
                onLoaded(null, new ConsentError(3, "Consent form failed to load: the network profile makes this step fail."));
            else if (!_formAvailable)
                onLoaded(null, new ConsentError(4, "No consent form is available: ask for the consent information first."));
            else
                onLoaded(new Form(this), null);
        });
    }

    private void Answer(Action action) => _world.MainThread.Post(action);

    /// <summary>The grown-up's answer from the form: either answer settles the question.</summary>
    internal void Settle(ConsentAnswer answer)
    {
        _record.Save(answer, _world.Time.UtcNow);
        _status = ConsentStatus.Obtained;
        AnswerChanged?.Invoke();
    }

    private sealed class Form : IConsentForm
    {
        private readonly DesktopConsentSdk _sdk;
        private int _shown;

        public Form(DesktopConsentSdk sdk) => _sdk = sdk;

        public void Show(Action<ConsentError?> onDismissed) => Show(onDismissed, askGate: true);

        public void ShowToGrownUp(Action<ConsentError?> onDismissed) => Show(onDismissed, askGate: false);

        private void Show(Action<ConsentError?> onDismissed, bool askGate)
        {
            if (_sdk._profile.Fail == ConsentFailure.Show)
            {
                _sdk.Answer(() => onDismissed(new ConsentError(5, "Consent form failed to show: the network profile makes this step fail.")));
                return;
            }
            if (Interlocked.Exchange(ref _shown, 1) != 0)
            {
                _sdk.Answer(() => onDismissed(new ConsentError(6, "This consent form was already shown; load a new one.")));
                return;
            }
            // Built on the main thread, over whatever scene asked; it goes with that scene.
            _sdk.Answer(() => ConsentFormView.Build(_sdk._world, askGate, answer =>
            {
                _sdk.Settle(answer);
                _sdk.Answer(() => onDismissed(null));
            }));
        }
    }
}
