using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Consent;

/// <summary>
/// The desktop consent form: a card for a grown-up over a dimmed screen that keeps the pointer
/// from the game beneath, saying in plain words what the adverts are and what is kept, with two
/// equally weighted answers. It stands above every advert on screen (banners and their trays
/// included). An answer is a grown-up's: a tap on either first asks the grown-ups' gate, once per
/// form, and only a passed gate gives the answer; a form shown to a grown-up who is already past
/// the gate takes the tap at once. It belongs to the scene it was shown over and goes with it.
/// </summary>
public sealed class ConsentFormView : Component
{
    public const string Tag = "Consent";

    /// <summary>
    /// Above the banners and their backgrounds and the developers' ad panel; below the ad loading
    /// overlay, full-screen adverts and the gate over everything.
    /// </summary>
    public const int SortingOrder = 22000;

    /// <summary>The form's heading and its words for the grown-up, in the game's language.</summary>
    public static string Title => Texts.Get("ConsentTitle");
    public static string Body => Texts.Get("ConsentBody");

    private static readonly Color32 Ink = new(59, 42, 32);
    private static readonly Color32 Card = new(255, 248, 231);
    private static readonly Color32 Dim = new(20, 30, 60, 170);
    private static readonly Color32 Yes = new(76, 175, 80);
    private static readonly Color32 No = new(84, 110, 160);

    private Action<ConsentAnswer>? _onAnswer;
    private bool _answered;
    private bool _grownUp;
    private bool _asking;

    internal static GameObject Build(World world, bool askGate, Action<ConsentAnswer> onAnswer) => world.BuildDeferred(() =>
    {
        var root = new GameObject(world, "ConsentForm") { tag = Tag };
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        root.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(world.Options.DesignWidth, world.Options.DesignHeight));
        root.AddComponent<Modal>();
        var view = root.AddComponent<ConsentFormView>(v => { v._onAnswer = onAnswer; v._grownUp = !askGate; });

        // Wider than the canvas so another window shape never shows the game at the edges.
        Node(root, "Shade", Vector2.Zero, new Vector2(4000, 4000)).AddComponent<UIImage>(i => i.color = Dim);
        var card = Node(root, "Card", new Vector2(0, 0), new Vector2(1500, 900));
        card.AddComponent<UIImage>(i => { i.color = Card; i.cornerRadius = 40; i.outlineColor = Ink; i.outlineWidth = 6; });
        Text(card, "Title", Title, new Vector2(0, 350), 66, new Vector2(1400, 100));
        Text(card, "Text", Body, new Vector2(0, 40), 40, new Vector2(1420, 470));

        AnswerButton(card, "Consent", Texts.Get("Consent"), new Vector2(-320, -330), Yes, () => view.Tapped(ConsentAnswer.Consent));
        AnswerButton(card, "DoNotConsent", Texts.Get("DoNotConsent"), new Vector2(320, -330), No, () => view.Tapped(ConsentAnswer.DoNotConsent));
        return root;
    });

    // The screen beneath is dimmed and waits: its decorations rest while the form is read.
    protected override void OnEnable() => World.Pacer.BeginStill();

    protected override void OnDisable() => World.Pacer.EndStill();

    // Gone unanswered with its scene: a gate it asked has nothing left to answer.
    protected override void OnDestroyed()
    {
        if (_asking && !_answered && GrownUpsGate.Instance is { IsAlive: true, IsOpen: true } gate) gate.Close();
    }

    /// <summary>A tap on an answer: given at once by a grown-up past the gate, else after the gate.</summary>
    private void Tapped(ConsentAnswer answer)
    {
        if (_answered) return;
        if (_grownUp)
        {
            Answer(answer);
            return;
        }
        if (Links.AskGrownUp is not { } ask)
        {
            World.Log.Line("consent form: no grown-ups' gate to ask, the answer is not taken");
            return;
        }
        _asking = true;
        ask(() =>
        {
            _asking = false;
            if (!IsAlive) return;
            _grownUp = true;
            Answer(answer);
        });
    }

    private void Answer(ConsentAnswer answer)
    {
        if (_answered) return;
        _answered = true;
        GameObject.Destroy(gameObject);
        _onAnswer?.Invoke(answer);
    }

    private static GameObject Node(GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(parent.World, name, parent.transform);
        go.AddComponent<RectTransform>(r => r.sizeDelta = size);
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    private static void Text(GameObject parent, string name, string text, Vector2 pos, float size, Vector2 box) =>
        Node(parent, name, pos, box).AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = Ink;
        });

    private static void AnswerButton(GameObject parent, string name, string caption, Vector2 pos, Color32 colour, Action onClick)
    {
        var go = Node(parent, name, pos, new Vector2(560, 140));
        go.AddComponent<UIImage>(i => { i.color = colour; i.cornerRadius = 48; i.outlineColor = Ink; i.outlineWidth = 6; });
        go.AddComponent<Button>().onClick.AddListener(onClick);
        Node(go, "Label", new Vector2(0, 2), new Vector2(520, 130)).AddComponent<Label>(l =>
        {
            l.text = caption;
            l.fontSize = 58;
            l.color = Color32.White;
            l.outlineColor = Ink;
            l.outlineWidth = 5;
        });
    }
}
