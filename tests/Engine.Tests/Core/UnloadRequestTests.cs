using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>Letting go of unused pictures is a request: the backend hears it once a frame at most, after drawing.</summary>
public class UnloadRequestTests
{
    // Asks as leaf code does, several times in one frame (a piece placed, its level counting on).
    private sealed class Asker : Component
    {
        public int Times;
        protected internal override void OnUpdate()
        {
            for (int i = 0; i < Times; i++) World.UnloadUnusedAssets();
        }
    }

    [Fact]
    public void Requests_made_in_one_frame_reach_the_backend_once_and_none_come_unasked()
    {
        using var host = Hosts.WithCamera();
        var asker = new GameObject("Asker").AddComponent<Asker>();
        host.Step();
        Assert.Equal(0, host.Backend.ReleaseRequests);

        asker.Times = 3;
        host.Step();
        Assert.Equal(1, host.Backend.ReleaseRequests);
        Assert.Equal(3, host.World.UnloadRequests);

        asker.Times = 0;
        host.Step();
        Assert.Equal(1, host.Backend.ReleaseRequests);
    }
}
