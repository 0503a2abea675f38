using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;
using PicturePuzzle.Game.Tests.Gameplay;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Menus;

/// <summary>How the panels sit: clear of the banner strip, the well-done card's stars clear of its lettering, one frame, one back arrow.</summary>
public class LooksTests
{
    private static RectF Rect(HeadlessHost host, string path) => host.Get(path).GetComponent<RectTransform>()!.DesignRect;

    private static HeadlessHost Menu()
    {
        GameState.Reset();
        var host = GameHost.Create();
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(2);
        return host;
    }

    [Theory]
    [InlineData("Canvas/GrownUpsCorner", "Canvas/GrownUpsCorner/Card")]
    [InlineData("Canvas/GrownUpsGate", "Canvas/GrownUpsGate/Card")]
    public void The_grown_ups_cards_end_above_the_banner_strip(string panel, string card)
    {
        using var host = Menu();
        host.Get(panel).SetActive(true);
        host.RunFor(1);
        Assert.True(Rect(host, card).Y >= BannerKit.StripTop, $"{card} reaches down to {Rect(host, card).Y}, the banner strip starts at {BannerKit.StripTop}");
    }

    [Fact]
    public void The_well_done_card_is_the_tray_s_one_frame_and_its_stars_stay_below_the_lettering()
    {
        using var host = Start();
        host.Place("Sun");
        host.Place("Moon");
        host.RunFor(3f); // after the stars' bounce
        const string card = "GameplayUI/LevelCompletePanel/Side/Card";
        var c = Rect(host, card);
        var tray = GameplayLayout.Tray;
        // Half its frame wider than the tray's each way, its corners round the tray's corners'
        // centres: its frame covers the tray's whole, so only one edge shows; and no lip strip.
        float m = (c.Width - tray.Width) / 2;
        Assert.InRange(m, 4.01f, 10f);
        Assert.Equal((tray.X - m, tray.Y - m, tray.Width + 2 * m, tray.Height + 2 * m), (c.X, c.Y, c.Width, c.Height));
        Assert.Equal(60 + m, host.Get(card).GetComponent<UIImage>()!.cornerRadius);
        Assert.Null(host.Find(card + "/Lip"));
        Assert.True(c.Y >= BannerKit.StripTop);
        var ribbon = Rect(host, card + "/Ribbon");
        foreach (var star in new[] { "Star1", "Star2", "Star3" })
        {
            var s = Rect(host, card + "/" + star);
            Assert.True(s.YMax <= ribbon.Y, $"{star} reaches up to {s.YMax}, the ribbon with \"Well done!\" starts at {ribbon.Y}");
        }
    }

    [Fact]
    public void The_mode_cards_draw_their_picture_with_outlines_shrunk_as_much_as_the_picture()
    {
        var level = PicturePuzzle.Game.Content.LevelLibrary.Shared[0]![0];
        var parts = level.Pieces.SelectMany(p => p.Art.Layers).ToList();
        foreach (var (name, icon) in new[] { ("easy", MenuArt.EasyMode()), ("fun", MenuArt.FunMode()) })
        {
            // The board first, then the picture's own layers in their order.
            var drawn = icon.Layers.Skip(1).Take(parts.Count).ToList();
            for (int i = 0; i < parts.Count; i++)
            {
                if (!parts[i].HasStroke || parts[i].PathBounds.Width < 1) continue;
                float k = drawn[i].PathBounds.Width / parts[i].PathBounds.Width;
                Assert.True(k < 0.5f, $"{name}: layer {i} is drawn at {k:0.00} of its size");
                Assert.Equal(parts[i].StrokeWidth * k, drawn[i].StrokeWidth, 0.01f);
            }
        }
    }

    [Fact]
    public void Modes_and_categories_go_back_with_the_same_arrow()
    {
        using var host = Menu();
        var menu = host.FindComponent<mainMenue>()!;
        VectorArt? Arrow(int screen, string name)
        {
            menu.activeScreen(screen);
            host.RunFor(0.5f);
            return host.Get($"Canvas/Screens/{name}/BackButton/Icon").GetComponent<UIImage>()!.art;
        }
        var modes = Arrow(1, "Modes");
        var categories = Arrow(2, "Categories");
        Assert.NotNull(modes);
        Assert.Same(modes, categories);
        Assert.NotSame(Icons.Home, modes);
    }
}
