/*
 * Puts odd things where DataFile expects a plain file and checks how reading, saving and appending
 * cope with them. Every test works under its own temporary root, which holds a data folder and,
 * beside it, a file whose text must not change. Plant puts the odd thing at Target, then the test
 * calls DataFile with errors.Add, so the list shows how many lines were reported and what they
 * said. Calls that could block on a pipe or an endless device run as tasks raced against a
 * 20-second delay. Tests built on links return early on platforms other than Linux.
 */
using System.Text;
using PicturePuzzle.Engine;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Engine.Tests.Storage;

/// <summary>The one guarded way into the data folder: what is odd there is set aside, never followed or waited on.</summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so neither the folder nor the error list is
    /// shared between cases.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("data-file-").FullName;
    private readonly List<string> errors = new();

    /// <summary>
    /// The data folder has to exist before Plant runs, as links, pipes and files are made straight
    /// inside it.
    /// </summary>
    public DataFileTests()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Outside, "someone else's file");
    }

    private string Folder => Path.Combine(root, "data");
    private string Outside => Path.Combine(root, "outside.txt");
    private string Target => Path.Combine(Folder, "window.json");

    /// <summary>
    /// Recursive deletion removes a symbolic link itself and does not go into it; this matters
    /// because Plant can leave a "sub" link that points back at root.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);


    /// <summary>Puts an odd thing under the file's name; false where the platform cannot make it.</summary>
    private bool Plant(string what)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // A name without a case here falls through and still returns true, so a new InlineData
        // value needs its own case or the test runs with nothing planted.
        switch (what)
        {
            // Opening a pipe for reading normally waits until someone opens it for writing, which
            // is why callers guard against a hang.
            case "fifo": Fifo.Make(Target); break;
            case "/dev/zero": File.CreateSymbolicLink(Target, "/dev/zero"); break;
            case "link out": File.CreateSymbolicLink(Target, Outside); break;
            // The link exists but its goal does not: opening it to write would create
            // root/not-there, which the appending test looks for.
            case "dangling link out": File.CreateSymbolicLink(Target, Path.Combine(root, "not-there")); break;
            case "link through a folder link out":
                // Each link alone looks harmless: the folder one is not the file, the file one names the folder.
                Directory.CreateSymbolicLink(Path.Combine(Folder, "sub"), root);
                // A relative goal is resolved from the link's own folder: data/sub/outside.txt
                // leads through "sub" to root/outside.txt, which is Outside.
                File.CreateSymbolicLink(Target, "sub/outside.txt");
                break;
            case "dangling link through a folder link out":
                Directory.CreateSymbolicLink(Path.Combine(Folder, "sub"), root);
                File.CreateSymbolicLink(Target, "sub/not-there");
                break;
            case "folder": Directory.CreateDirectory(Target); break;
            // 70,000 bytes is just over the 65,536 that the reading test allows; OpenAppend takes
            // no size limit, so the appending test has no such case.
            case "big": File.WriteAllBytes(Target, new byte[70_000]); break;
        }
        return true;
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("link out", "a link out of its folder")]
    [InlineData("dangling link out", "a link out of its folder")]
    [InlineData("link through a folder link out", "a link out of its folder")]
    [InlineData("dangling link through a folder link out", "a link out of its folder")]
    [InlineData("folder", "a folder")]
    [InlineData("big", "larger than 65536 bytes")]
    public async Task Reading_anything_but_a_regular_file_of_sensible_size_in_the_folder_sets_it_aside_with_one_line(string what, string fault)
    {
        if (!Plant(what)) return;

        var reading = Task.Run(() => DataFile.Read(Target, 65_536, errors.Add));
        // WhenAny answers with the task that finished first, so a mismatch means the delay won and
        // the read was still blocked.
        Assert.True(await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(20))) == reading, "reading hung");

        Assert.Null(await reading);
        var line = Assert.Single(errors);
        Assert.Contains(Target, line);
        Assert.Contains(fault, line);
        // "sub" is the helper link that two of the cases add. Apart from it only one entry may
        // remain, so the odd thing was moved away from Target, not copied.
        var aside = Assert.Single(Directory.GetFileSystemEntries(Folder), e => Path.GetFileName(e) != "sub");
        Assert.StartsWith(Target + DataFile.BrokenMarker, aside);
        Assert.Contains(aside, line);
        Assert.Equal("someone else's file", File.ReadAllText(Outside));

        // The name is free again: a save and a read work as for a first start.
        Assert.True(DataFile.Write(Target, "{}"u8, errors.Add));
        Assert.Equal("{}", Encoding.UTF8.GetString(DataFile.Read(Target, 65_536, errors.Add)!));
        // Still the line from the first read: neither the save nor the second read added one.
        Assert.Single(errors);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("link out")]
    [InlineData("dangling link out")]
    [InlineData("link through a folder link out")]
    [InlineData("dangling link through a folder link out")]
    [InlineData("folder")]
    public async Task Appending_to_an_odd_file_starts_a_fresh_one_in_the_folder_and_never_writes_through_a_link(string what)
    {
        if (!Plant(what)) return;

        // Opening a pipe can block just as reading it can, so this too runs as a task with a time
        // limit.
        var opening = Task.Run(() => DataFile.OpenAppend(Target, errors.Add));
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, "opening hung");
        using (var stream = await opening)
        {
            Assert.NotNull(stream);
            stream.Write("one\n"u8);
        }

        Assert.Single(errors);
        Assert.Equal(FileKindResult.Regular, FileKind.Of(Target));
        // LinkTarget is null for anything that is not a link, so the text read next lies in Target
        // itself and not in a file it points to.
        Assert.Null(new FileInfo(Target).LinkTarget);
        Assert.Equal("one\n", File.ReadAllText(Target));
        Assert.Equal("someone else's file", File.ReadAllText(Outside));
        // Matters for the dangling cases, where an append through the link would have made this
        // file.
        Assert.False(File.Exists(Path.Combine(root, "not-there")));
    }

    [Fact]
    public void A_link_that_stays_in_the_folder_is_followed_and_appending_goes_on_at_the_end()
    {
        if (!OperatingSystem.IsLinux()) return;
        var real = Path.Combine(Folder, "real.jsonl");
        File.WriteAllText(real, "a\n");
        File.CreateSymbolicLink(Target, "real.jsonl");

        Assert.Equal("a\n", Encoding.UTF8.GetString(DataFile.Read(Target, 100, errors.Add)!));
        // The stream is closed at the end of this statement, before the file is read back below.
        using (var stream = DataFile.OpenAppend(Target, errors.Add)!)
            stream.Write("b\n"u8);

        Assert.Equal("a\nb\n", File.ReadAllText(real));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_data_folder_reached_through_a_link_still_follows_the_links_that_stay_in_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(Folder, "real.jsonl"), "a\n");
        File.CreateSymbolicLink(Target, "real.jsonl");
        var alias = Path.Combine(root, "alias");
        Directory.CreateSymbolicLink(alias, Folder);

        // Two links are passed here: alias leads to the data folder, and window.json inside it
        // leads to real.jsonl in that same folder.
        Assert.Equal("a\n", Encoding.UTF8.GetString(DataFile.Read(Path.Combine(alias, "window.json"), 100, errors.Add)!));
        Assert.Empty(errors);
        Assert.False(DataFile.LeadsOut(Path.Combine(alias, "window.json")));
        // RealPath resolves both links, so the answer names the data folder and not the alias.
        Assert.Equal(Path.Combine(Folder, "real.jsonl"), DataFile.RealPath(Path.Combine(alias, "window.json")));
    }

    [Fact]
    public void A_save_replaces_a_link_out_of_the_folder_instead_of_writing_through_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.CreateSymbolicLink(Target, Outside);

        Assert.True(DataFile.Write(Target, "{\"x\": 1}"u8, errors.Add));

        // The link itself gave way to a plain file. Reading or appending reports such a link, but
        // a save leaves the error list empty.
        Assert.Null(new FileInfo(Target).LinkTarget);
        Assert.Equal("{\"x\": 1}", File.ReadAllText(Target));
        Assert.Equal("someone else's file", File.ReadAllText(Outside));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("folder in the way")]
    [InlineData("no folder")]
    public void A_failed_save_says_so_once_and_leaves_no_temporary_file(string how)
    {
        string path;
        if (how == "folder in the way")
        {
            path = Target;
            Directory.CreateDirectory(path);
        }
        else
        {
            // A plain file where the folder should be: the save fails even for root.
            File.WriteAllText(Path.Combine(Folder, "blocked"), "");
            // No folder can be made at "blocked" while a file has that name, so the save has
            // nowhere to put even a temporary file.
            path = Path.Combine(Folder, "blocked", "window.json");
        }

        Assert.False(DataFile.Write(path, "{}"u8, errors.Add));

        var line = Assert.Single(errors);
        Assert.Contains(path, line);
        // The line has to name the path the caller asked for, not the temporary name used on the
        // way.
        Assert.DoesNotContain(".tmp", line);
        // Searches subfolders too, so a temporary file left inside the folder standing at Target
        // would also be found.
        Assert.Empty(Directory.GetFileSystemEntries(Folder, "*.tmp*", SearchOption.AllDirectories));
    }

    [Fact]
    public void On_a_full_disk_a_save_fails_with_one_line_keeps_the_old_file_and_leaves_no_temporary_file_and_appending_fails_at_once()
    {
        using var disk = SmallDisk.TryCreate();
        if (disk is null) return;
        var path = Path.Combine(disk.Path, "consent.json");
        Assert.True(DataFile.Write(path, "{\"answer\": \"consent\"}"u8, errors.Add));
        // Opened while there is still room, so that the later failure comes from the write and not
        // from creating the file.
        var log = DataFile.OpenAppend(Path.Combine(disk.Path, "analytics.jsonl"), errors.Add)!;
        disk.Fill();

        Assert.False(DataFile.Write(path, new byte[64 * 1024], errors.Add));
        Assert.Contains(path, Assert.Single(errors));
        Assert.Equal("{\"answer\": \"consent\"}", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp*"));

        // Nothing is held back in a buffer: the refused write fails where it is made, closing does not.
        Assert.Throws<IOException>(() => log.Write(new byte[100]));
        log.Dispose();
    }

    [Fact]
    public void A_missing_file_reads_as_nothing_without_a_line()
    {
        Assert.Null(DataFile.Read(Target, 100, errors.Add));
        Assert.Empty(errors);
        // Reading must not create the file or set anything aside when there was nothing to read.
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
    }
}
