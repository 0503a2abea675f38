using System.Collections;
using System.Globalization;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The one cross-promotion manager of the process. On its first frame it fetches every entry's
/// picture and link once (a tile that asked first shares its request), and, when <see cref="isAdBackendCall"/> is on, the remote ads and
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

        // The one request of each kind this entry gets per process, shared by the manager and its
        // tile: whichever asks first sends it, the other waits on the same one.
        internal IWebRequest? PictureRequest, LinkRequest;

        private bool _pictureTaken, _linkTaken;

        internal IWebRequest FetchPicture(int fitWithin) => PictureRequest ??= Web.GetTexture(ImageUrl, fitWithin);
        internal IWebRequest FetchLink() => LinkRequest ??= Web.GetText(TextUrl);

        /// <summary>Fills the picture from its finished request; the first of the two waiting on it does the work.</summary>
        internal void TakePicture(IWebRequest r)
        {
            if (_pictureTaken) return;
            _pictureTaken = true;
            if (!r.isNetworkError) CpTexture = r.texture;
        }

        /// <summary>
        /// Fills the link from its finished request, writing it to the log once (as one cleaned
        /// line: it is the server's text). Only a successful reply is a link; an error page is not.
        /// </summary>
        internal void TakeLink(IWebRequest r, EngineLog log)
        {
            if (_linkTaken) return;
            _linkTaken = true;
            if (r.isNetworkError) return;
            if (r.responseCode is < 200 or > 299)
            {
                log.Line($"web request for {LogText.Clean(r.url)} failed: status {r.responseCode}, not a link");
                return;
            }
            log.Line(LogText.Clean(r.text));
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
        World.Log.Line(LogText.Clean(request.text));
        getAdsStatus = request.text;
        if (ReadNumber(getAdsStatus) is float v) AdsVersionID = v;
    }

    private IEnumerator checkBannerAds()
    {
        var request = Web.GetText(bannerAdLink);
        yield return request;
        World.Log.Line(LogText.Clean(request.text));
        getBannerStatus = request.text;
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
