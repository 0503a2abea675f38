using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Menus;

public class RotationTests
{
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
        Assert.InRange(e.Y, 49, 51.7);
    }
}
