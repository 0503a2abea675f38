namespace PicturePuzzle.Game;

public enum SecondaryInitializationError { InternalError, InvalidArgument, AdBlockerDetected }

public enum SecondaryLoadError { InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }

public enum SecondaryShowError { NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError, Timeout }

public enum ShowCompletionState { Skipped, Completed, Unknown }

public interface ISecondaryInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(SecondaryInitializationError error, string message);
}

public interface ISecondaryLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, SecondaryLoadError error, string message);
}

public interface ISecondaryShowListener
{
    void OnShowFailure(string placementId, SecondaryShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, ShowCompletionState state);
}

/// <summary>
/// The secondary ad network: placements by id, loaded and shown on request. Every listener
/// operation is called on the engine's main thread.
/// </summary>
public interface ISecondaryAdSdk
{
    void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener);
    /// <summary>Loads a placement; with no listener nothing is reported back for this request.</summary>
    void Load(string placementId, ISecondaryLoadListener? listener = null);
    void Show(string placementId, ISecondaryShowListener listener);
    /// <summary>True when a show of the placement now would present an advert (it has loaded and not been shown since).</summary>
    bool IsReady(string placementId);
}
