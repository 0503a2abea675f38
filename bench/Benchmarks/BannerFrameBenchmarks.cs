using System.Numerics;
using BenchmarkDotNet.Attributes;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Benchmarks;

/// <summary>
/// One frame of the gameplay scene with the first small banner shown along the bottom (loaded
/// while the start scene waits and shown by the scene a second in, as in the game) while the
/// pointer moves over the picture: the steady-state frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BannerFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private DesktopAdNetworks _networks = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.World);
        _networks = DesktopAdNetworks.Create(_host.World, NetworkProfile.Parse("""{ "defaults": { "latency": 0.1 } }"""), _host.DataFolder);
        _networks.Services.Install();
        _host.LoadScene(GameSetup.StartScene);
        Until(() => QorvAdmobAdsManager.isSmallBannerLoadedFirst);
        _host.LoadScene(GameSetup.GameplayScene);
        Until(() => _host.World.AllObjects().Any(o => o.tag == "Ad" && o.name == "Banner" && o.activeInHierarchy));
        for (int i = 0; i < 3000; i++) Frame();
        if (!_host.World.AllObjects().Any(o => o.tag == "Ad" && o.name == "Banner" && o.activeInHierarchy))
            throw new InvalidOperationException("the banner went away");
    }

    private void Until(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            _host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        if (!condition()) throw new InvalidOperationException("the banner did not come");
    }

    [Benchmark]
    public void Frame()
    {
        _tick++;
        float a = _tick * 0.05f;
        _host.PointerToDesign(new Vector2(-330 + MathF.Cos(a) * 250f, 25 + MathF.Sin(a) * 250f));
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _networks.Dispose();
        _host.Dispose();
    }
}
