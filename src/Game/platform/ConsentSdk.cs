namespace PicturePuzzle.Game;

/// <summary>Where the consent SDK stands on this player's consent.</summary>
public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}

/// <summary>A region the consent SDK pretends the device is in, so the form can be tried anywhere.</summary>
public enum DebugGeography
{
    Disabled,
    EEA,
    NotEEA,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; } = DebugGeography.Disabled;
    public List<string> TestDeviceHashedIds { get; } = new();
}

/// <summary>What the game tells the consent SDK when it asks for the consent information.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>True for a player under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>A failure reported by the consent SDK; its text form is its message.</summary>
public sealed class ConsentError
{
    public ConsentError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>A loaded consent form, ready to be shown once.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the callback comes once the player dismissed it (null) or it could not be shown.</summary>
    void Show(Action<ConsentError?> onDismissed);

    /// <summary>
    /// Shows the form to a grown-up who has just passed the grown-ups' gate (the corner's privacy
    /// choices): a form that asks the gate before it takes an answer does not ask it again.
    /// </summary>
    void ShowToGrownUp(Action<ConsentError?> onDismissed) => Show(onDismissed);
}

/// <summary>
/// The consent SDK as the game uses it. Every callback arrives on the engine's main thread, in a
/// later frame than the call, so a callback may load a scene.
/// </summary>
public interface IConsentSdk
{
    /// <summary>Asks for the player's consent information; the callback carries an error or null.</summary>
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated);

    /// <summary>Whether the last update found a form the game may load.</summary>
    bool IsConsentFormAvailable();

    /// <summary>Loads a form; the callback carries the form, or null and an error.</summary>
    void LoadConsentForm(Action<IConsentForm?, ConsentError?> onLoaded);

    ConsentStatus ConsentStatus { get; }
}

/// <summary>The consent SDK this build runs on, from <see cref="GameServices"/>. Empty means none.</summary>
public static class ConsentPlatform
{
    public static IConsentSdk? Sdk { get; internal set; }
}
