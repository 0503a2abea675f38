using System.Numerics;
using BenchmarkDotNet.Attributes;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Benchmarks;

/// <summary>
/// One frame of the gameplay scene with the desktop network's full-screen test interstitial over
/// it (shown after the ad manager started in the start scene, as in the game), while the pointer
/// moves over the ad: the steady-state frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AdFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private DesktopAdNetworks _networks = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.World);
        _networks = DesktopAdNetworks.Create(_host.World,
            NetworkProfile.Parse("""{ "defaults": { "latency": 0.1, "closeDelay": 3600 } }"""), _host.DataFolder);
        _networks.Services.Install();
        _host.LoadScene(GameSetup.StartScene);
        var manager = _host.World.FindObjectOfType<QorvAdmobAdsManager>()!;
        Until(() => manager.IsAdmobInitialized);
        _host.LoadScene(GameSetup.GameplayScene);
        Until(() => manager.IsInterstitialAdReady());
        Ads.Instance!.InterAd();
        Until(() => _host.World.AllObjects().Any(IsFullScreenAd));
        _host.PointerToDesign(Vector2.Zero);
        _host.PointerDown();
        // Warm up: buffers, caches and the countdown label reach their working size.
        for (int i = 0; i < 3000; i++) Frame();
        if (!_host.World.AllObjects().Any(IsFullScreenAd)) throw new InvalidOperationException("the test ad went away");
    }

    // Banner views are tagged "Ad" too, and are there (hidden) from the start.
    private static bool IsFullScreenAd(GameObject o) => o.tag == "Ad" && o.name is not ("Banner" or "MediumRectangle");

    private void Until(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            _host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        if (!condition()) throw new InvalidOperationException("the ad network did not answer");
    }

    [Benchmark]
    public void Frame()
    {
        _tick++;
        float a = _tick * 0.05f;
        _host.PointerToDesign(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300f);
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _networks.Dispose();
        _host.Dispose();
    }
}
