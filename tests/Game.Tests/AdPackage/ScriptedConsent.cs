namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>
/// A consent SDK double whose answers the test gives by hand, one call at a time, so each step of
/// the consent flow can be looked at between the request and its answer.
/// </summary>
public sealed class ScriptedConsent : IConsentSdk
{
    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Unknown;
    public bool FormAvailable { get; set; }
    public ConsentRequestParameters? LastRequest { get; private set; }
    public Action<ConsentError?>? PendingUpdate { get; private set; }
    public Action<IConsentForm?, ConsentError?>? PendingLoad { get; private set; }
    public int Updates { get; private set; }
    public int Loads { get; private set; }
    public List<Form> Forms { get; } = new();

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
    {
        Updates++;
        LastRequest = parameters;
        PendingUpdate = onUpdated;
    }

    public bool IsConsentFormAvailable() => FormAvailable;

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> onLoaded)
    {
        Loads++;
        PendingLoad = onLoaded;
    }

    public void AnswerUpdate(ConsentError? error = null) => Take(PendingUpdate, () => PendingUpdate = null)(error);

    public Form AnswerLoad()
    {
        var form = new Form();
        Forms.Add(form);
        Take(PendingLoad, () => PendingLoad = null)(form, null);
        return form;
    }

    /// <summary>Answers a pending load if there is one; null when nothing asked.</summary>
    public Form? AnswerLoadIfAsked() => PendingLoad is null ? null : AnswerLoad();

    public void FailLoad(ConsentError error) => Take(PendingLoad, () => PendingLoad = null)(null, error);

    private static T Take<T>(T? pending, Action clear) where T : class
    {
        var p = pending ?? throw new InvalidOperationException("nothing is waiting for that answer");
        clear();
        return p;
    }

    public sealed class Form : IConsentForm
    {
        public Action<ConsentError?>? PendingShow { get; private set; }
        public int Shows { get; private set; }

        public void Show(Action<ConsentError?> onDismissed)
        {
            Shows++;
            PendingShow = onDismissed;
        }

        public void Dismiss(ConsentError? error = null)
        {
            var p = PendingShow ?? throw new InvalidOperationException("the form is not showing");
            PendingShow = null;
            p(error);
        }
    }
}
