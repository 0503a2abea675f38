/*
 * Checks scene switching, transform arithmetic and tweens on a headless host whose frames are
 * stepped by hand. The scene tests share ThreeScenes, where each scene holds one root named after
 * its index, so finding a root tells which scene is loaded. Switches asked for through LoadScene
 * happen when a frame is stepped, while LoadNow takes effect at once and is used for setup. The
 * transform and tween tests start from the camera scene and compare results with values worked out
 * by hand.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class SceneTests
{
    private static HeadlessHost ThreeScenes()
    {
        var host = new HeadlessHost();
        for (int i = 0; i < 3; i++)
        {
            // The builder runs later, when its scene loads. A for loop has one shared variable, so
            // capturing i itself would give a later value, such as "Root3" after the loop ends; n
            // keeps each scene's own number.
            int n = i;
            host.World.Scenes.Register(i, "S" + i, _ => new GameObject("Root" + n));
        }
        host.World.Scenes.LoadNow(0);
        return host;
    }

    [Fact]
    public void A_load_switches_at_the_end_of_the_frame_by_index_or_name()
    {
        using var host = ThreeScenes();
        host.World.Scenes.LoadScene(1);
        // LoadScene only asks for the switch, so the old scene must still be whole until the frame
        // is stepped.
        Assert.NotNull(host.Find("Root0"));
        host.Step();
        Assert.Null(host.Find("Root0"));
        Assert.NotNull(host.Find("Root1"));
        host.World.Scenes.LoadScene("S2");
        host.Step();
        Assert.Equal(2, host.World.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void A_background_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = ThreeScenes();
        var load = host.World.Scenes.LoadSceneAsync(2);
        load.allowSceneActivation = false;
        Assert.Equal(0f, load.progress);
        // Far more frames than the load should need, so the progress seen next is a halt at 0.9
        // and not a passing value.
        host.RunFrames(30);
        Assert.Equal(0.9f, load.progress);
        Assert.False(load.isDone);
        Assert.Equal(0, host.World.Scenes.ActiveScene.buildIndex);
        load.allowSceneActivation = true;
        host.Step();
        Assert.True(load.isDone);
        Assert.Equal(2, host.World.Scenes.ActiveScene.buildIndex);
        Assert.NotNull(host.Find("Root2"));
    }

    [Fact]
    public void Objects_kept_across_switches_survive_with_their_children_and_stay_findable()
    {
        using var host = ThreeScenes();
        var keeper = new GameObject("Keeper");
        new GameObject("Child", keeper.transform);
        var journal = new List<string>();
        keeper.AddComponent<Recorder>(x => x.Journal = journal);
        host.World.DontDestroyOnLoad(keeper);
        var plain = new GameObject("Plain").AddComponent<Recorder>();

        // Two switches in a row show that being kept lasts beyond the first one.
        host.World.Scenes.LoadScene(1);
        host.Step();
        host.World.Scenes.LoadScene(2);
        host.Step();
        Assert.True(keeper.IsAlive);
        Assert.NotNull(host.Find("Keeper/Child"));
        Assert.False(plain.IsAlive);
        // Plain's recorder died with its scene, so the search must find the kept one.
        Assert.Same(keeper.GetComponent<Recorder>(), host.World.FindObjectOfType<Recorder>());
        Assert.DoesNotContain("r.destroyed", journal);
    }

    [Fact]
    public void A_template_builds_a_fresh_copy_each_time_and_wakes_it_once_built()
    {
        using var host = ThreeScenes();
        var journal = new List<string>();
        var template = new ObjectTemplate("Level", () =>
        {
            // Built inactive, so a copy stays silent until someone activates it, when all its
            // parts are in place.
            var root = new GameObject("Level", active: false);
            root.AddComponent<Recorder>(x => x.Journal = journal);
            new GameObject("Piece", root.transform);
            return root;
        });
        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        Assert.Equal("Level(Clone)", a.name);
        Assert.Empty(journal);
        a.SetActive(true);
        // Both copies write to this journal, so the exact list shows that only the first one woke.
        // No "r.start" appears because no frame has run since.
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);
    }
}

public class TransformTests
{
    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        using var host = Hosts.WithCamera();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(100, 50, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("C");
        child.transform.position = new Vector3(140, 90, 0);
        child.transform.localScale = new Vector3(3, 3, 1);
        // Keeping the world placement means undoing the parent's: (140 - 100) / 2 = 20, (90 - 50)
        // / 2 = 20, and scale 3 / 2 = 1.5.
        child.transform.SetParent(parent.transform, true);
        Assert.Equal(new Vector3(140, 90, 0), child.transform.position);
        Assert.Equal(new Vector3(20, 20, 0), child.transform.localPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), child.transform.localScale);
        parent.transform.position = new Vector3(0, 0, 0);
        // The local offset stays at 20 and is doubled by the parent's scale, giving 40 from the
        // new origin.
        Assert.Equal(new Vector3(40, 40, 0), child.transform.position);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 45, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        using var host = Hosts.WithCamera();
        var t = new GameObject("T").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = Transform.FromEuler(t.eulerAngles);
        var want = Transform.FromEuler(new Vector3(x, y, z));
        // Compares rotations, not angles, since different angles can describe one turn. A
        // quaternion and its negative are the same rotation too, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(back, want)) > 0.9999f);
    }
}

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBack)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
    }

    [Fact]
    public void A_tween_lands_exactly_on_its_target_after_its_duration_of_scaled_time()
    {
        using var host = Hosts.WithCamera();
        host.FrameTime = 0.1f;
        var canvas = new GameObject("C");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("P", canvas.transform);
        var rt = panel.AddComponent<RectTransform>();
        var group = panel.AddComponent<CanvasGroup>(g => g.alpha = 0);
        rt.anchoredPosition = new Vector2(0, -1000);
        host.World.Tweens.AnchorPosTo(rt, Vector2.Zero, 1f).SetEase(Ease.OutElastic);
        var fade = host.World.Tweens.FadeTo(group, 1f, 1f);
        Assert.Equal(Ease.OutQuad, fade.ease);
        host.RunFor(0.5f);
        // One 0.1 s frame too few or too many would give 0.64 or 0.84, so the range also pins the
        // frame count.
        Assert.InRange(group.alpha, 0.7f, 0.8f); // OutQuad at half time is 0.75
        host.World.Time.timeScale = 0;
        // Two seconds is longer than the whole tween, so it would finish here if it ran on
        // unscaled time.
        host.RunFor(2f);
        Assert.InRange(group.alpha, 0.7f, 0.8f);
        host.World.Time.timeScale = 1;
        // Brings the scaled time to at least 1.05 s, just past the duration, so both tweens must
        // stop exactly on target and leave the active list.
        host.RunFor(0.55f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }
}
