using System.Collections;
using System.Globalization;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The one cross-promotion manager of the process. On its first frame it fetches every entry's
/// picture and link once (sharing a request a tile sent first), and, when <see cref="isAdBackendCall"/> is on, the remote ads and
/// banner statuses, which it keeps for others to read. It survives scene switches.
/// </summary>
public sealed class cpManager : Component
{
    /// <summary>One cross-promotion entry: where its picture and its link come from, and what arrived.</summary>
    public sealed class Links
    {
        public string name = "";
        public string TextUrl = "";
        public string ImageUrl = "";
        /// <summary>The whole reply text of <see cref="TextUrl"/>, unchanged; empty until fetched.</summary>
        public string Link = "";
        public ImageData? CpTexture;

        // The request of each kind the entry has now, shared by the manager and its tiles:
        // whichever asks first sends it, the other waits on the same one. A tile that finds the
        // entry's request finished without its picture or link sends a new one.
        internal IWebRequest? PictureRequest, LinkRequest;

        // The request each field was last filled from (or found empty in); each is taken once.
        private IWebRequest? _pictureTakenFrom, _linkTakenFrom;

        internal IWebRequest FetchPicture(int fitWithin) => PictureRequest ??= Web.GetTexture(ImageUrl, fitWithin);
        internal IWebRequest FetchLink() => LinkRequest ??= Web.GetText(TextUrl);

        /// <summary>A tile's picture request: the entry's one while it is under way or once it brought the picture, else a new one.</summary>
        internal IWebRequest FetchPictureAgain(int fitWithin)
        {
            if (PictureRequest is { } r)
            {
                if (!r.IsDone) return r;
                TakePicture(r);
                if (CpTexture != null) return r;
            }
            return PictureRequest = Web.GetTexture(ImageUrl, fitWithin);
        }

        /// <summary>A tile's link request: the entry's one while it is under way or once it brought the link, else a new one.</summary>
        internal IWebRequest FetchLinkAgain(EngineLog log)
        {
            if (LinkRequest is { } r)
            {
                if (!r.IsDone) return r;
                TakeLink(r, log);
                if (Link.Length > 0) return r;
            }
            return LinkRequest = Web.GetText(TextUrl);
        }

        /// <summary>Fills the picture from its finished request; the first of those waiting on it does the work.</summary>
        internal void TakePicture(IWebRequest r)
        {
            if (ReferenceEquals(_pictureTakenFrom, r)) return;
            _pictureTakenFrom = r;
            if (!r.isNetworkError && r.texture != null) CpTexture = r.texture;
        }

        /// <summary>
        /// Fills the link from its finished request, writing it to the log once (as one cleaned
        /// line: it is the server's text). Only a successful reply is a link; an error page is not.
        /// </summary>
        internal void TakeLink(IWebRequest r, EngineLog log)
        {
            if (ReferenceEquals(_linkTakenFrom, r)) return;
            _linkTakenFrom = r;
            if (r.isNetworkError) return;
            if (r.responseCode is < 200 or > 299)
            {
                log.Line($"web request for {LogText.Clean(r.url)} failed: status {r.responseCode}, not a link");
                return;
            }
            // Named by the game: the server's text never starts a line of the log as it wrote it.
            log.Line("cross-promotion link: " + LogText.Clean(r.text));
            Link = r.text;
        }
    }

    public static cpManager? instance;
    internal static void ResetStatics() => instance = null;

    public Links[] _links = [];
    public bool isAdBackendCall;
    public string AdsStatusLink = "";
    public string getAdsStatus = "";
    public float AdsVersionID;
    public string bannerAdLink = "";
    public string getBannerStatus = "";
    public float versionID;
    /// <summary>The side, in pixels, the entries' pictures are kept at: the most a tile is ever drawn at.</summary>
    public int PictureSide = 512;

    protected override void OnCreate()
    {
        // A manager left from a world that is gone counts as none.
        if (instance is { IsAlive: true } && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(gameObject);
    }

    protected override void OnStart()
    {
        // A second manager is on its way out; it must not fetch everything again.
        if (instance != this) return;
        StartRoutine(nameof(GetTexture));
        StartRoutine(nameof(GetText));
        if (isAdBackendCall)
        {
            StartRoutine(nameof(checkAdsStatus));
            StartRoutine(nameof(checkBannerAds));
            if (ReadNumber(World.App.version) is float v) versionID = v;
        }
    }

    private IEnumerator GetTexture()
    {
        foreach (var e in _links)
        {
            var request = e.FetchPicture(PictureSide);
            yield return request;
            e.TakePicture(request);
        }
    }

    private IEnumerator GetText()
    {
        foreach (var e in _links)
        {
            var request = e.FetchLink();
            yield return request;
            e.TakeLink(request, World.Log);
        }
    }

    private IEnumerator checkAdsStatus()
    {
        var request = Web.GetText(AdsStatusLink);
        yield return request;
        if (StatusText(request, "ads status") is not string text) yield break;
        getAdsStatus = text;
        if (ReadNumber(getAdsStatus) is float v) AdsVersionID = v;
    }

    private IEnumerator checkBannerAds()
    {
        var request = Web.GetText(bannerAdLink);
        yield return request;
        if (StatusText(request, "banner status") is string text) getBannerStatus = text;
    }

    /// <summary>
    /// A status's reply text, written to the log as one clean line under the status's name; null
    /// (with a line saying which status failed; the client's own line says why) when no reply
    /// came, or when the server answered with an error page, whose body is no status. The value
    /// then stays as it was.
    /// </summary>
    private string? StatusText(IWebRequest r, string name)
    {
        if (r.isNetworkError)
        {
            World.Log.Line($"{name}: not fetched from {LogText.Clean(r.url)}");
            return null;
        }
        if (r.responseCode is < 200 or > 299)
        {
            World.Log.Line($"{name}: {LogText.Clean(r.url)} answered status {r.responseCode}; not a status, kept as it was");
            return null;
        }
        World.Log.Line($"{name}: {LogText.Clean(r.text)}");
        return r.text;
    }

    /// <summary>
    /// A plain decimal number with a point, white space around it allowed (a served text file
    /// usually ends with a line break); anything else, infinities included, is no number.
    /// </summary>
    internal static float? ReadNumber(string text)
    {
        const NumberStyles plain = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite |
                                   NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        return float.TryParse(text, plain, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
    }
}
