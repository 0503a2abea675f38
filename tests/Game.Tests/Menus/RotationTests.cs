/*
 * Checks two spinning components by running a headless world for a stretch of time and then
 * reading the transform. The rotationUI tests expect its rotation vector to act as degrees a
 * second about the object's own axes, slowed by timeScale. The Rotate tests expect the world
 * vertical angle to grow while the other world angles stay put, even under a turned parent. Near
 * gives vector comparisons a small tolerance, because the values have passed through matrices.
 */
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Menus;

public class RotationTests
{
    /// <summary>
    /// At 90 degrees a second for one real second, a timeScale of 0.5 leaves 45 degrees and 0
    /// leaves none.
    /// </summary>
    [Theory]
    [InlineData(1f, 90)]
    [InlineData(0.5f, 45)]
    [InlineData(0f, 0)]
    public void RotationUI_turns_about_its_own_axes_by_scaled_time(float timeScale, float degrees)
    {
        using var host = new HeadlessHost();
        host.World.Time.timeScale = timeScale;
        var go = new GameObject("Spinner");
        go.AddComponent<rotationUI>(r => r.rotation = new Vector3(0, 0, 90));
        host.RunFor(1);
        Assert.Equal(degrees, go.transform.localEulerAngles.Z, 0.5f);
    }

    [Fact]
    public void Rotate_turns_about_the_vertical_at_100_degrees_a_second_and_keeps_its_tilt()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var go = new GameObject("Coin", parent.transform);
        go.transform.localEulerAngles = new Vector3(20, 0, 0);
        go.AddComponent<Rotate>();
        host.RunFor(0.5f);
        var e = go.transform.eulerAngles;
        Assert.Equal(20, e.X, 0.5f);
        Assert.Equal(0, e.Z, 0.5f);
        // Half a second at 100 degrees a second is 50; the upper bound leaves room for about 0.017
        // s of extra turning.
        Assert.InRange(e.Y, 49, 51.7);
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.02f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void RotationUI_on_a_tilted_object_turns_about_the_object_s_own_axis_not_the_parent_s()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Tilted");
        go.transform.localEulerAngles = new Vector3(90, 0, 0); // its own z axis now points down the world's y
        go.AddComponent<rotationUI>(r => r.rotation = new Vector3(0, 0, 90));
        // Read before the run, so the final axis is compared with where it pointed at the start.
        var ownZ = Vector3.TransformNormal(Vector3.UnitZ, go.transform.localToWorldMatrix);
        host.RunFor(1);
        var m = go.transform.localToWorldMatrix;
        Near(ownZ, Vector3.TransformNormal(Vector3.UnitZ, m), "the turning axis moved");
        // The tilt leaves own x on world x and puts own y on world z. A quarter turn about own z
        // carries x to y, hence world z; turning about the parent's z would give world y instead.
        Near(Vector3.UnitZ, Vector3.TransformNormal(Vector3.UnitX, m), "a quarter turn about its own z");
    }

    [Fact]
    public void Rotate_under_a_turned_parent_shows_the_world_angles_it_keeps()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var go = new GameObject("Coin", parent.transform);
        go.transform.localEulerAngles = new Vector3(30, 0, 0);
        var start = go.transform.eulerAngles;
        go.AddComponent<Rotate>();
        host.RunFor(0.5f);
        // What is drawn (the world matrix) is the start angles with about 50 degrees more about the vertical.
        var m = go.transform.localToWorldMatrix;
        // The turn is measured from the run itself, so the matrix check below doesn't depend on
        // the exact number of frames.
        float turned = go.transform.eulerAngles.Y - start.Y;
        Assert.InRange(turned, 49, 51.7);
        var expected = Transform.FromEuler(start + new Vector3(0, turned, 0));
        // A vector along a rotation's axis doesn't move, so one direction could hide an error;
        // three pin down the whole orientation.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.TransformNormal(axis, m), $"axis {axis}");
    }
}
