using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// One GET request. A routine yields it and resumes once it is done; the result fields are
/// filled on the main thread, in the frame the request completes, and never change after.
/// </summary>
public interface IWebRequest : IAwaitable
{
    string url { get; }

    /// <summary>
    /// True when no usable reply came back: refused, unreachable, timed out, too big, not a
    /// picture. A reply with an HTTP error status is not a network failure.
    /// </summary>
    bool isNetworkError { get; }

    /// <summary>Why the request failed, in a few words; empty when it did not.</summary>
    string error { get; }

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    int responseCode { get; }

    /// <summary>The reply body as text (text requests); empty after a network failure.</summary>
    string text { get; }

    /// <summary>The decoded picture (picture requests); null after a network failure.</summary>
    ImageData? texture { get; }

    /// <summary>
    /// The reply's bytes as they came, not yet decoded (picture-file requests, for a cache that
    /// keeps the file); null otherwise.
    /// </summary>
    byte[]? data { get; }
}

/// <summary>The HTTP client as the game uses it: a GET read as text, and a GET decoded as a picture.</summary>
public interface IWebClient
{
    IWebRequest GetText(string url);

    /// <summary>A picture request; a picture larger than <paramref name="fitWithin"/>² pixels (when above 0) is kept shrunk to fit.</summary>
    IWebRequest GetTexture(string url, int fitWithin = 0);

    /// <summary>A GET under the picture limits whose reply is kept as bytes, undecoded.</summary>
    IWebRequest GetPictureFile(string url);
}

/// <summary>Where the game's requests go: the shared HTTP client with its standard limits.</summary>
public static class Web
{
    /// <summary>The one client, made once per process; it keeps no game state, so a world's shutdown leaves it as it is.</summary>
    public static IWebClient Client { get; } = new HttpWebClient(WebLimits.Standard);

    public static IWebRequest GetText(string url) => Client.GetText(url);
    public static IWebRequest GetTexture(string url, int fitWithin = 0) => Client.GetTexture(url, fitWithin);
    public static IWebRequest GetPictureFile(string url) => Client.GetPictureFile(url);
}
