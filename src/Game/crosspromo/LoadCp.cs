using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// One cross-promotion tile: shows its entry's picture and opens its entry's link. It takes both
/// from the manager when they have arrived there; otherwise it waits on the entry's request still
/// under way, or sends its own (the manager has not come to the entry yet, or its request brought
/// nothing). Until the picture is shown the image is not drawn and the button keeps the state the scene gave it.
/// </summary>
public sealed class LoadCp : Component
{
    public int CpID;
    public RawImage? YourRawImage;

    private cpManager.Links? _entry;

    protected override void OnStart()
    {
        // A tile on a screen of a game whose ads are removed shows nothing and asks for nothing;
        // the hidden object's routines do not start.
        if (AdsSwitch.GameCallsOff) gameObject.SetActive(false);
        if (YourRawImage != null) YourRawImage.enabled = false;

        var links = cpManager.instance is { IsAlive: true } m ? m._links : null;
        if (links is null || CpID < 0 || CpID >= links.Length) return;
        _entry = links[CpID];

        if (_entry.CpTexture != null) ShowPicture();
        else StartRoutine(nameof(GetTextureOnline));
        if (string.IsNullOrEmpty(_entry.Link)) StartRoutine(nameof(GetTextOnline));
    }

    private void ShowPicture()
    {
        if (YourRawImage is null || _entry is null) return;
        YourRawImage.texture = _entry.CpTexture;
        YourRawImage.enabled = true;
        var button = YourRawImage.GetComponent<Button>();
        if (button != null) button.interactable = true;
        if (YourRawImage.transform.childCount > 0) YourRawImage.transform.GetChild(0).gameObject.SetActive(true);
    }

    private IEnumerator GetTextureOnline()
    {
        var request = _entry!.FetchPictureAgain(cpManager.instance is { IsAlive: true } m ? m.PictureSide : 0);
        yield return request;
        _entry.TakePicture(request);
        if (_entry.CpTexture != null) ShowPicture();
    }

    private IEnumerator GetTextOnline()
    {
        var request = _entry!.FetchLinkAgain(World.Log);
        yield return request;
        _entry.TakeLink(request, World.Log);
    }

    /// <summary>The tile's button action: opens the entry's link through the game's link rule.</summary>
    public void OpenLink()
    {
        var link = _entry?.Link ?? "";
        World.Log.Line("link is " + LogText.Clean(link));
        Links.Open(link);
    }
}
