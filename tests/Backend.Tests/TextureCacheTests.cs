using Raylib_cs;

namespace PicturePuzzle.Engine.RaylibBackend.Tests;

/// <summary>
/// Which other size of a picture stands in while its own is painted: any larger one, a smaller one
/// stretched at most twice, and any smaller one while the picture is still small on screen (a
/// panel popping in grows several times over from one frame to the next).
/// </summary>
public class TextureCacheTests
{
    private readonly record struct Key(string Picture, float Scale);

    // No texture is made or freed here: the cache only keeps the handles it is given.
    private static Raster Painted(uint id) => new(new Texture2D { Id = id, Width = 8, Height = 8 }, 0, 0, 1, 1);

    [Theory]
    [InlineData(1.0f, 0.2f, true)]  // a larger one, always
    [InlineData(0.4f, 0.7f, true)]  // within twice its size
    [InlineData(0.05f, 0.4f, true)] // growing in from nothing: eight times smaller, still small
    [InlineData(0.3f, 0.9f, false)] // three times, near its full size: its own is waited for
    public void A_size_stands_in_for_another_as_far_as_it_can_be_stretched_unseen(float have, float wanted, bool standsIn)
    {
        var cache = new TextureCache<Key>(1L << 20, static k => (k with { Scale = 0 }, k.Scale));
        cache.Add(new Key("panel", have), Painted(7));
        cache.Add(new Key("cloud", wanted), Painted(8));
        Assert.Equal(standsIn, cache.TryGetStandIn(new Key("panel", wanted), use: false, out var raster));
        if (standsIn) Assert.Equal(7u, raster.Texture.Id);
        Assert.True(cache.HasAnySize(new Key("panel", 3f)));
        Assert.False(cache.HasAnySize(new Key("sun", have)));
    }

    [Theory]
    [InlineData(0.25, 0.3, false)] // a panel's patch off the screen a little longer than it may idle goes
    [InlineData(0.25, 0.2, true)]  // one only just off it stays
    [InlineData(1.0, 0.6, true)]
    [InlineData(1.0, 1.1, false)]
    public void Rasters_off_the_screen_longer_than_they_may_idle_go_as_new_ones_come(double idle, double later, bool kept)
    {
        var cache = new TextureCache<string>(1L << 20, idleSeconds: idle);
        cache.BeginFrame(1, 0);
        cache.Add("growing", default);
        cache.BeginFrame(2, later);
        cache.Add("grown", default);
        Assert.Equal(kept, cache.Contains("growing"));
        Assert.True(cache.Contains("grown"));
    }
}
