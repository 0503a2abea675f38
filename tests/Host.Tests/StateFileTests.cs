/*
 * Checks which paths the state file may be written to and how failing writes are reported, using a
 * temporary folder and a headless host whose world is what gets written. A refusal is a non-null
 * result and null means the path may be used. Failures arrive as lines in the error list, whose
 * count shows that repeated ones stay quiet.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

public sealed class StateFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("state-file-").FullName;
    private readonly List<string> errors = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Only_a_regular_file_or_a_free_name_may_take_the_state_file()
    {
        var regular = Path.Combine(folder, "state.json");
        File.WriteAllText(regular, "{}");
        Assert.Null(StateFile.Refusal(regular));
        Assert.Null(StateFile.Refusal(Path.Combine(folder, "new.json")));
        Assert.NotNull(StateFile.Refusal(folder));
        if (!OperatingSystem.IsLinux()) return;
        Assert.NotNull(StateFile.Refusal("/dev/null"));
        var link = Path.Combine(folder, "to-null");
        File.CreateSymbolicLink(link, "/dev/null");
        // The link itself is in an ordinary folder; it is refused for the device it leads to.
        Assert.NotNull(StateFile.Refusal(link));
    }

    [Fact]
    public void A_failing_write_is_reported_once_and_once_more_when_it_works_again()
    {
        using var host = new HeadlessHost();
        var blocker = Path.Combine(folder, "blocked");
        File.WriteAllText(blocker, "");
        var state = new StateFile(Path.Combine(blocker, "state.json"), errors.Add);
        // The parent of the path is a plain file, so all five writes fail, yet only the first is
        // reported.
        for (int i = 0; i < 5; i++) state.Write(host.World);
        Assert.Single(errors);

        File.Delete(blocker);
        Directory.CreateDirectory(blocker);
        state.Write(host.World);
        // A second good write shows that the recovery line, too, is said only once.
        state.Write(host.World);
        Assert.Equal(2, errors.Count);
        Assert.Contains("again", errors[1]);
        Assert.StartsWith("{", File.ReadAllText(state.Path));
    }

    [Fact]
    public void A_device_put_in_the_state_file_s_place_during_play_is_left_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        var path = Path.Combine(folder, "state.json");
        var state = new StateFile(path, errors.Add);
        state.Write(host.World);
        File.Delete(path);
        File.CreateSymbolicLink(path, "/dev/null");
        state.Write(host.World);
        // The link is still in place, so the write neither replaced it nor passed unnoticed: one
        // line was reported.
        Assert.Equal("/dev/null", new FileInfo(path).LinkTarget);
        Assert.Single(errors);
    }
}
