using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The sticker album of the main menu: one page per category, one shown at a time, turned by
/// its two arrows (and round from the last page to the first). The pages are built with the
/// menu from the stored album, finished pictures in colour and the others as grey outlines.
/// </summary>
public sealed class AlbumBook : Component
{
    public GameObject[] pages = [];
    public int shown;

    public void Show(int page)
    {
        if (pages.Length == 0) return;
        shown = ((page % pages.Length) + pages.Length) % pages.Length;
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == shown);
    }

    public void NextPage() => Show(shown + 1);

    public void PreviousPage() => Show(shown - 1);
}
