using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The sticker album of the main menu: one page per category, one shown at a time, turned by
/// its two arrows (and round from the last page to the first). A page is made the first time it
/// shows, from the album as it was stored when the menu was built: a menu that is never asked
/// for its album makes none of its sixty pictures.
/// </summary>
public sealed class AlbumBook : Component
{
    /// <summary>Makes the page of a category, inactive, under the album.</summary>
    public Func<int, GameObject>? makePage;
    public int pageCount;
    public int shown;

    private GameObject?[] _pages = [];

    /// <summary>The pages made so far, by category (null: not yet shown).</summary>
    public IReadOnlyList<GameObject?> pages => _pages;

    protected override void OnEnable() => Show(shown);

    public void Show(int page)
    {
        if (pageCount <= 0) return;
        if (_pages.Length != pageCount) Array.Resize(ref _pages, pageCount);
        shown = ((page % pageCount) + pageCount) % pageCount;
        if (!gameObject.activeInHierarchy) return;
        _pages[shown] ??= makePage?.Invoke(shown);
        for (int i = 0; i < _pages.Length; i++) _pages[i]?.SetActive(i == shown);
    }

    public void NextPage() => Show(shown + 1);

    public void PreviousPage() => Show(shown - 1);
}
