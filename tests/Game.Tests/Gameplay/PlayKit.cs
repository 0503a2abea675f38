using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>
/// Small hand-made levels and a headless gameplay scene built from them, with a stand-in ad
/// manager that counts what it is asked and pays rewarded ads at once.
/// </summary>
public static class PlayKit
{
    public static VectorArt Square(float w, float h, Color32 colour) =>
        new(new[] { new VectorLayer(SvgPath.RoundedRect(-w / 2, -h / 2, w, h, 10), colour, Palette.Ink, 4) });

    /// <summary>Two pieces: "Sun" (200×200) up left, "Moon" (160×240) down right.</summary>
    public static LevelData TwoPieces(string name = "Duo", float reduction = 0.5f, float time = 60) => new()
    {
        Name = name,
        Time = time,
        ReductionFactor = reduction,
        Background = new Color32(220, 240, 200),
        Pieces = new[]
        {
            new PieceData { Name = "Sun", Center = new Vector2(-150, 100), Art = Square(200, 200, Palette.Sun) },
            new PieceData { Name = "Moon", Center = new Vector2(150, -100), Art = Square(160, 240, Palette.Blue) },
        },
    };

    /// <summary>Every category holds <paramref name="perCategory"/> two-piece levels named "Animals 0", "Animals 1"...</summary>
    public static LevelCatalog Catalog(int perCategory = 3, int? carsCount = null) =>
        new(LevelCatalog.Categories.Select((c, ci) => (IReadOnlyList<LevelData>)Enumerable
            .Range(0, ci == 5 && carsCount is int n ? n : perCategory)
            .Select(i => TwoPieces($"{c} {i}")).ToArray()).ToArray());

    /// <summary>A host whose gameplay scene (3) is built from <paramref name="catalog"/>; with <paramref name="load"/> false, settings can be written before it starts.</summary>
    public static HeadlessHost Start(LevelCatalog? catalog = null, bool withAds = true, bool load = true)
    {
        GameState.Reset();
        var host = GameHost.Create();
        var templates = GameplayLevels.TemplatesFor(catalog ?? Catalog());
        host.World.Scenes.Register(GameSetup.GameplayScene, "GamePlay", s => GameplaySceneBuilder.Build(s, templates));
        host.World.Scenes.Register(GameSetup.MenuScene, "MainMenu", _ => new GameObject("Menu"));
        if (withAds) FakeAds.Install(host.World);
        if (load)
        {
            host.LoadScene(GameSetup.GameplayScene);
            host.RunFrames(3);
        }
        return host;
    }

    public static GamePlay Play(this HeadlessHost host) => host.FindComponent<GamePlay>() ?? throw new InvalidOperationException("no GamePlay");

    public static cccc Piece(this HeadlessHost host, string name) =>
        host.World.FindObjectsOfType<cccc>().Single(p => p.transform.GetChild(0).gameObject.name == name);

    public static correctPieceSlot Area(this HeadlessHost host, string name) =>
        host.World.FindObjectsOfType<correctPieceSlot>().Single(s => s.correctPiece.name == name);

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> and hold there a few frames (so the physics steps catch up), release.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to)
    {
        host.PointerToWorld(from);
        host.PointerDown();
        host.Step();
        for (int i = 1; i <= 8; i++)
        {
            host.PointerToWorld(Vector2.Lerp(from, to, i / 8f));
            host.Step();
        }
        host.RunFrames(3);
        host.PointerUp();
        host.Step();
    }

    /// <summary>Drags a piece by its centre onto its own outline.</summary>
    public static void Place(this HeadlessHost host, string name) =>
        host.Drag(Xy(host.Piece(name).transform.position), Xy(host.Area(name).transform.position));

    public static bool Shown(this HeadlessHost host, GameObject o) => o.activeInHierarchy;

    public static Label Label(this HeadlessHost host, string path) =>
        host.Get(path).GetComponent<Label>() ?? throw new InvalidOperationException($"{path} has no label");
}

/// <summary>An ad manager that only counts requests; a rewarded ad pays at once.</summary>
public sealed class FakeAds : AdsHandler
{
    public int Interstitials, Banners, Rewarded;

    public static FakeAds Install(World world)
    {
        var go = new GameObject(world, "FakeAds");
        go.AddComponent<Ads>();
        go.AddComponent<AdsCallingFn>();
        var fake = go.AddComponent<FakeAds>();
        world.DontDestroyOnLoad(go);
        return fake;
    }

    public override bool IsInterstitialAdReady() => false;
    public override void LoadInterstitialAd() { }
    public override void ShowInterstitialAd() => Interstitials++;
    public override bool IsSmallFirstBannerReady() => false;
    public override void Load_SmallBanner1() { }
    public override void Show_SmallBanner1() => Banners++;
    public override void Hide_SmallBanner1Event() { }
    public override bool IsSecondBannerReady() => false;
    public override void Load_SmallBanner2() { }
    public override void Show_SmallBanner2() { }
    public override void Hide_SmallBanner2Event() { }
    public override bool IsMediumBannerReady() => false;
    public override void LoadMediumBanner() { }
    public override void ShowMediumBanner(BannerPosition pos) { }
    public override void HideMediumBannerEvent() { }
    public override bool IsRewardedAdReady() => true;
    public override void LoadRewardedVideo() { }
    public override void ShowRewardedVideo(RewardUserDelegate _delegate) { Rewarded++; _delegate(); }
    public override void LoadRewardedInterstitial() { }
    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate) { Rewarded++; _delegate(); }
    public override bool IsRewardedInterstitialAdReady() => true;
}
