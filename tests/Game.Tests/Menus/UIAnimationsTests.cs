/*
 * Checks the entrance that UIAnimations plays whenever its panel is switched on: the panel fades
 * and slides in, bounce items grow one after another, pop-up items flip open, and the looping
 * animators come on last. Fixture builds the panel inactive, so nothing plays until a test calls
 * Show. The bounce stagger follows scaled time but the pauses before the animators follow the real
 * clock, so timings are taken with Until, in real seconds, and allow about a frame of slack.
 * GarageSpecs starts a separate glide of slider items by its own call.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Menus;

public class UIAnimationsTests
{
    /// <summary>
    /// Also given to the host as its frame time, so tolerances written in frames match the steps
    /// the host really takes.
    /// </summary>
    private const float Frame = 1f / 60;

    /// <summary>A hidden panel under a canvas with five bounce items, optional pop-up items and one looping animation.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new() { FrameTime = Frame };
        public GameObject Panel = null!;
        public UIAnimations Anim = null!;
        public CanvasGroup Group = null!;
        public RectTransform Rect = null!;
        public Animator Loop = null!;
        public readonly List<GameObject> Bounce = new(), Popup = new();

        public Fixture(int bounce = 5, int popup = 0)
        {
            Host.World.Scenes.Register(40, "Panel", _ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                // Starts inactive so that the component can be added and its lists filled before
                // the entrance is triggered by SetActive(true).
                Panel = new GameObject("Panel", canvas.transform, active: false);
                Rect = Panel.AddComponent<RectTransform>();
                Group = Panel.AddComponent<CanvasGroup>();
                for (int i = 0; i < bounce; i++) Bounce.Add(Item("B" + i));
                for (int i = 0; i < popup; i++) Popup.Add(Item("P" + i));
                // Present in every fixture, because its enabled flag marks the end of the entrance
                // for the timing tests.
                Loop = Item("Looping").AddComponent<Animator>();
                Anim = Panel.AddComponent<UIAnimations>(u =>
                {
                    u.fadeTime = 0.5f;
                    u.canvasGroup = Group;
                    u.rectTransform = Rect;
                    u.BounceArrayItems = Bounce;
                    u.PopupItems = Popup;
                    u.AnimObjects = [Loop];
                });
            });
            Host.LoadScene(40);
            Host.Step();
        }

        /// <summary>
        /// Panel must already be assigned, as it becomes the parent.
        /// </summary>
        private GameObject Item(string name)
        {
            var go = new GameObject(name, Panel.transform);
            go.AddComponent<RectTransform>();
            return go;
        }

        public void Show() => Panel.SetActive(true);

        /// <summary>Real seconds from now until the condition first holds (checked after each frame).</summary>
        public double Until(Func<bool> condition, float limit = 10)
        {
            // The condition is tested before the first step, so one that already holds gives 0.
            // The limit turns an event that doesn't come into a failed assertion instead of an
            // endless loop.
            double start = Host.Backend.RealTime;
            while (!condition())
            {
                Assert.True(Host.Backend.RealTime - start < limit, "never happened");
                Host.Step();
            }
            return Host.Backend.RealTime - start;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_plain_panel_slides_up_fades_in_and_starts_its_animators_after_a_real_1_5_seconds()
    {
        using var f = new Fixture(bounce: 0);
        f.Show();
        // No frame has run since Show, so these checks require the starting pose to be set during
        // activation itself; otherwise the panel could be drawn in its final place for a frame.
        Assert.Equal(0, f.Group.alpha);
        Assert.Equal(new Vector2(0, -1000), f.Rect.anchoredPosition);
        Assert.False(f.Loop.enabled);

        // Just past the fadeTime of 0.5 s, so both the fade and the slide must have finished.
        f.Host.RunFor(0.6f);
        Assert.Equal(1, f.Group.alpha);
        Assert.Equal(Vector2.Zero, f.Rect.anchoredPosition);

        double on = f.Until(() => f.Loop.enabled);
        // Until counts from its own call and 0.6 s have already gone, which leaves 0.9 s, give or
        // take one frame.
        Assert.InRange(on, 1.5 - 0.6 - Frame, 1.5 - 0.6 + Frame);
    }

    /// <summary>
    /// Having pop-up items adds a second pause of 1.5 s, making 3.0 in all. The row with a
    /// timeScale of 0 shows that a paused game still gets its animators.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 1.5)]
    [InlineData(0.5f, 0, 1.5)]
    [InlineData(0f, 0, 1.5)]
    [InlineData(1f, 2, 3.0)]
    [InlineData(0.25f, 2, 3.0)]
    public void The_pauses_before_the_animators_are_real_time(float timeScale, int popups, double expected)
    {
        using var f = new Fixture(popup: popups);
        f.Host.World.Time.timeScale = timeScale;
        f.Show();
        double on = f.Until(() => f.Loop.enabled);
        Assert.InRange(on, expected - Frame, expected + Frame);
    }

    /// <summary>
    /// Five items have four gaps of 0.1 scaled seconds, 0.4 s in total; at half speed that is 0.8
    /// real seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4)]
    [InlineData(0.5f, 0.8)]
    public void Bounce_items_start_one_after_another_a_tenth_of_a_scaled_second_apart(float timeScale, double lastAfterFirst)
    {
        using var f = new Fixture(bounce: 5);
        f.Host.World.Time.timeScale = timeScale;
        f.Show();
        Assert.All(f.Bounce, b => Assert.Equal(Vector3.Zero, b.transform.localScale));

        double first = f.Until(() => f.Bounce[0].transform.localScale.X > 0);
        // Starts counting when the first item was seen growing, so the result is the gap between
        // the two items and not the time since Show.
        double last = f.Until(() => f.Bounce[4].transform.localScale.X > 0);
        Assert.InRange(last, lastAfterFirst - 1.5 * Frame, lastAfterFirst + 1.5 * Frame);
        Assert.Equal(0, first, 0.05);

        // Dividing by timeScale gives the tweens the same 1.6 scaled seconds in both rows.
        f.Host.RunFor(1.6f / timeScale);
        Assert.All(f.Bounce, b => Assert.Equal(1, b.transform.localScale.X, 3));
    }

    [Fact]
    public void Pop_up_items_wait_flat_then_flip_open_together()
    {
        using var f = new Fixture(bounce: 0, popup: 2);
        f.Show();
        // Stops just short of the 1.5 s pause, when the pop-ups must still be at zero scale; the
        // next 0.2 s carries them past it.
        f.Host.RunFor(1.4f);
        Assert.All(f.Popup, p => Assert.Equal(Vector3.Zero, p.transform.localScale));
        f.Host.RunFor(0.2f);
        // A negative X with a positive Y is the mirrored part of the flip, which a plain growth
        // from zero to one would not pass through.
        Assert.All(f.Popup, p => Assert.True(p.transform.localScale.X < 0 && p.transform.localScale.Y > 0, $"{p.transform.localScale}"));
        f.Host.RunFor(1f);
        Assert.All(f.Popup, p => Assert.Equal(Vector3.One, p.transform.localScale));
    }

    [Fact]
    public void Showing_again_resets_the_panel_and_replays_the_whole_entrance()
    {
        using var f = new Fixture(bounce: 5);
        f.Show();
        f.Host.RunFor(2);
        Assert.True(f.Loop.enabled);

        f.Panel.SetActive(false);
        // Hiding must switch the animators off without waiting for a frame.
        Assert.False(f.Loop.enabled);
        f.Show();
        Assert.Equal(0, f.Group.alpha);
        Assert.Equal(new Vector2(0, -1000), f.Rect.anchoredPosition);
        Assert.False(f.Loop.enabled);
        Assert.All(f.Bounce, b => Assert.Equal(Vector3.Zero, b.transform.localScale));
        Assert.InRange(f.Until(() => f.Loop.enabled), 1.5 - Frame, 1.5 + Frame);
        Assert.Equal(1, f.Group.alpha);
    }

    [Fact]
    public void Showing_again_mid_entrance_stops_the_earlier_tweens()
    {
        using var f = new Fixture(bounce: 5);
        f.Show();
        // Item 4 begins at 0.4 s, so at 0.45 s its tween is under way when the panel is hidden.
        f.Host.RunFor(0.45f); // every item has started growing
        f.Panel.SetActive(false);
        f.Show();
        f.Host.RunFor(0.2f);
        // Item 4 starts again only 0.4 s after the second showing; the first showing's tween must not move it.
        Assert.Equal(Vector3.Zero, f.Bounce[4].transform.localScale);
    }

    [Fact]
    public void Sliders_start_500_to_the_left_and_glide_to_their_place_in_turn()
    {
        using var f = new Fixture(bounce: 0);
        var items = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("S" + i, f.Panel.transform);
            go.AddComponent<RectTransform>();
            // Starting from x = 80 shows that the glide begins at an absolute -500, not 500 left
            // of where the item stood. Each item's own y is kept at first (20 for the third) and
            // ends at 0 with the rest.
            go.transform.localPosition = new Vector3(80, 10 * i, 0);
            items.Add(go);
        }
        f.Anim.GarageSliders = items;
        f.Show();
        f.Anim.GarageSpecs();
        Assert.All(items, s => Assert.Equal(-500, s.transform.localPosition.X));
        Assert.Equal(20, items[2].transform.localPosition.Y);
        f.Host.RunFor(0.4f);
        Assert.All(items, s => Assert.Equal(new Vector3(50, 0, 0), s.transform.localPosition));
    }

    /// <summary>
    /// The first row hides the panel in mid-glide; the second does so after less than one frame's
    /// time, when the glide has barely been asked for.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.01f)]
    public void Showing_the_panel_again_while_sliders_glide_runs_them_again_to_their_place(float firstRun)
    {
        using var f = new Fixture(bounce: 2);
        var items = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("S" + i, f.Panel.transform);
            go.AddComponent<RectTransform>();
            items.Add(go);
        }
        f.Anim.GarageSliders = items;
        f.Show();
        f.Anim.GarageSpecs();
        f.Host.RunFor(firstRun);
        f.Panel.SetActive(false);
        f.Show();
        f.Host.RunFor(0.5f);
        Assert.All(items, s => Assert.Equal(new Vector3(50, 0, 0), s.transform.localPosition));
        // With two items 0.1 s apart, both must have begun within the half second, so rerunning
        // the sliders must not cost the bounce its replay.
        Assert.All(f.Bounce, b => Assert.NotEqual(Vector3.Zero, b.transform.localScale));

        // Once the sliders are in place, a further showing leaves them there.
        f.Panel.SetActive(false);
        f.Show();
        f.Host.Step();
        // One step is enough: a glide started again would put the items back near -500.
        Assert.All(items, s => Assert.Equal(new Vector3(50, 0, 0), s.transform.localPosition));
    }
}
