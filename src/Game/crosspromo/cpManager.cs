using System.Collections;
using System.Globalization;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The one cross-promotion manager of the process. On its first frame it fetches every entry's
/// picture and link once, and, when <see cref="isAdBackendCall"/> is on, the remote ads and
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
    }

    public static cpManager? instance;

    public Links[] _links = [];
    public bool isAdBackendCall;
    public string AdsStatusLink = "";
    public string getAdsStatus = "";
    public float AdsVersionID;
    public string bannerAdLink = "";
    public string getBannerStatus = "";
    public float versionID;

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
            var request = Web.GetTexture(e.ImageUrl);
            yield return request;
            if (!request.isNetworkError) e.CpTexture = request.texture;
        }
    }

    private IEnumerator GetText()
    {
        foreach (var e in _links)
        {
            var request = Web.GetText(e.TextUrl);
            yield return request;
            if (!request.isNetworkError)
            {
                World.Log.Line(request.text);
                e.Link = request.text;
            }
        }
    }

    private IEnumerator checkAdsStatus()
    {
        var request = Web.GetText(AdsStatusLink);
        yield return request;
        World.Log.Line(request.text);
        getAdsStatus = request.text;
        if (ReadNumber(getAdsStatus) is float v) AdsVersionID = v;
    }

    private IEnumerator checkBannerAds()
    {
        var request = Web.GetText(bannerAdLink);
        yield return request;
        World.Log.Line(request.text);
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
