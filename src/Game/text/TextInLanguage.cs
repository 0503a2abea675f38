using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Keeps a label that outlives its scene (an advert, the ad manager's overlay) in the language in
/// force: when a grown-up chooses another language the label is written again at once, where the
/// scenes themselves are built anew.
/// </summary>
public sealed class TextInLanguage : Component
{
    /// <summary>What the label says, asked again in each new language.</summary>
    public Func<string>? text;

    private Label? _label;
    private GameLanguage? _written;

    /// <summary>Puts <paramref name="text"/> on <paramref name="label"/> now and after every change of language.</summary>
    public static TextInLanguage Attach(Label label, Func<string> text) =>
        label.gameObject.AddComponent<TextInLanguage>(t =>
        {
            t._label = label;
            t.text = text;
            t.Write();
        });

    /// <summary>Writes the text again now (the caller's state changed what it says).</summary>
    public void Write()
    {
        if (_label is null || text is null) return;
        _written = Languages.Current;
        _label.text = text();
    }

    // A label hidden meanwhile catches up as it shows.
    protected override void OnEnable()
    {
        if (_written != Languages.Current) Write();
    }

    protected override void OnUpdate()
    {
        if (_written != Languages.Current) Write();
    }
}
