using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Hides <see cref="target"/> while a form stands over the screen (anything modal: the consent
/// form, the grown-ups' gate), so no part of it peeks out dimmed from under the form's card.
/// </summary>
public sealed class HiddenUnderForm : Component
{
    public GameObject? target;

    protected override void OnUpdate()
    {
        if (target is null) return;
        bool show = World.FindObjectOfType<Modal>() is null;
        if (target.activeSelf != show) target.SetActive(show);
    }
}
