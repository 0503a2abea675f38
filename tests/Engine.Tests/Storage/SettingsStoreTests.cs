/*
 * Runs SettingsStore against real files: values are set, flushed and then read by a second store
 * opened on the same path, since only a reopen shows what reached the disk. Each test has its own
 * temporary folder and error list, and Open passes the list's Add to the store so that reported
 * lines can be counted. The store reads its file while being constructed, so tests of damaged or
 * odd files put them in place before calling Open. They then check what was kept, what was moved
 * beside the settings file, and that saving works again afterwards.
 */
using System.Text;
using PicturePuzzle.Engine;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("settings-store-").FullName;
    private readonly List<string> errors = new();

    private string SettingsPath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Stores opened in one test share the error list, so a count taken after a reopen covers the
    /// earlier stores as well.
    /// </summary>
    private SettingsStore Open(string? path = null) => new(path ?? SettingsPath, errors.Add);

    [Fact]
    public void Values_survive_a_reopen_exactly()
    {
        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("zero", 0);
        store.SetString("empty", "");
        store.SetString("name", "Zoë \"the\" 🦊\n\\ line");
        // These two keys differ only in case and hold different types; both must survive, as keys
        // are compared exactly.
        store.SetString("RemoveAds", "yes");
        store.SetInt("removeads", 1);
        store.Flush();

        var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // GetInt answers 0 for a missing key too, so only HasKey can show that the zero was
        // stored.
        Assert.True(reopened.HasKey("zero"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("Zoë \"the\" 🦊\n\\ line", reopened.GetString("name"));
        Assert.Equal("yes", reopened.GetString("RemoveAds"));
        Assert.Equal(1, reopened.GetInt("removeads"));
        Assert.False(reopened.HasKey("REMOVEADS"));
        // Loading values must not count as changing them, or each start would cause a save.
        Assert.False(reopened.IsDirty);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_value_of_the_other_type_or_none_answers_the_default()
    {
        var store = Open();
        store.SetString("text", "12");
        store.SetInt("number", 12);

        // The text "12" is not converted to a number: the caller's default, 7, comes back.
        Assert.Equal(7, store.GetInt("text", 7));
        Assert.Equal("x", store.GetString("number", "x"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));

        // A key changes type when set with the other kind.
        store.SetInt("text", 3);
        Assert.Equal(3, store.GetInt("text"));
        // The number took the place of the old text under that key, so asking for a string now
        // gives the default.
        Assert.Equal("d", store.GetString("text", "d"));
    }

    [Fact]
    public void Only_a_real_change_makes_the_store_dirty_and_a_clean_flush_writes_nothing()
    {
        var store = Open();
        // Nothing was set, so this flush must not even create the file.
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("level", 4);
        store.SetString("name", "Ada");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        // Setting the values already held leaves the store clean.
        store.SetInt("level", 4);
        store.SetString("name", "Ada");
        Assert.False(store.IsDirty);

        // The comparison must also work against values loaded from disk, not just those set in
        // this run.
        var reopened = Open();
        reopened.SetInt("level", 4);
        Assert.False(reopened.IsDirty);
        // The text "4" and the number 4 are different values, so a change of type alone makes the
        // store dirty.
        reopened.SetString("level", "4");
        Assert.True(reopened.IsDirty);
    }

    [Fact]
    public void The_file_is_the_same_whatever_order_the_keys_were_set_in()
    {
        var first = Open(Path.Combine(folder, "a.json"));
        first.SetInt("b", 2);
        first.SetString("a", "x");
        first.SetInt("B", 3);
        first.Flush();
        var second = Open(Path.Combine(folder, "b.json"));
        second.SetInt("B", 3);
        second.SetString("a", "x");
        second.SetInt("b", 2);
        second.Flush();

        var text = File.ReadAllText(first.FilePath);
        Assert.Equal(text, File.ReadAllText(second.FilePath));
        // Keys are written in ordinal order, where capitals come before small letters: "B" (66),
        // "a" (97), "b" (98). Sorting by language rules would put "a" first.
        Assert.True(text.IndexOf("\"B\"", StringComparison.Ordinal) < text.IndexOf("\"a\"", StringComparison.Ordinal) && text.IndexOf("\"a\"", StringComparison.Ordinal) < text.IndexOf("\"b\"", StringComparison.Ordinal), text);
    }

    [Fact]
    public void A_hand_edited_file_and_leftover_temporary_files_are_accepted()
    {
        var bom = Encoding.UTF8.GetPreamble();
        File.WriteAllBytes(SettingsPath, [.. bom, .. "\n { \"coins\" : -5 ,\n\"name\":\"Z\\u00f6e\" }\n"u8]);
        // Looks like a save that was cut off. Its 9999 must not replace the -5 in the real file,
        // and opening the store removes it without an error line.
        var leftover = SettingsPath + ".tmp-0123abcd";
        File.WriteAllText(leftover, "{\"coins\": 9999");

        var store = Open();

        Assert.Equal(-5, store.GetInt("coins"));
        Assert.Equal("Zöe", store.GetString("name"));
        Assert.False(File.Exists(leftover));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_its_folder_is_made_on_save()
    {
        // Neither "new" nor "deeper" exists yet; opening the store accepts that, and the flush
        // makes both.
        var path = Path.Combine(folder, "new", "deeper", "settings.json");
        var store = Open(path);
        Assert.False(store.HasKey("anything"));

        store.SetInt("level", 1);
        store.Flush();

        Assert.Equal(1, Open(path).GetInt("level"));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"coins\": 12, \"name\": \"Ad", "JSON")]
    [InlineData("not json", "JSON")]
    [InlineData("[]", "array")]
    [InlineData("\"text\"", "string")]
    public void A_broken_file_is_kept_aside_with_one_error_line_and_the_store_starts_empty(string content, string fault)
    {
        File.WriteAllText(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("a") || store.HasKey("coins"));
        Assert.False(File.Exists(SettingsPath));
        // One file in the folder means the broken one was renamed, not copied; the text check
        // below shows it was not altered.
        var aside = Assert.Single(Directory.GetFiles(folder));
        Assert.StartsWith(SettingsPath + ".broken-", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(errors);
        Assert.Contains(SettingsPath, line);
        Assert.Contains(aside, line);
        Assert.Contains(fault, line);

        // The store works on as usual afterwards.
        store.SetInt("a", 1);
        store.Flush();
        // The reopen reads the newly saved file and takes no notice of the one kept aside.
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Theory]
    [InlineData("\"Coins\": 777.0", "\"Coins\" (the number 777.0")]
    [InlineData("\"Coins\": true", "\"Coins\" (a boolean")]
    [InlineData("\"Speed\": 1.5", "\"Speed\" (the number 1.5")]
    [InlineData("\"Big\": 2147483648", "\"Big\" (the number 2147483648")]
    [InlineData("\"Gone\": null", "\"Gone\" (null")]
    [InlineData("\"List\": [1]", "\"List\" (an array")]
    [InlineData("\"Nested\": {}", "\"Nested\" (an object")]
    [InlineData("\"Category\": 5", "\"Category\" (a second copy")]
    // A lone surrogate spelled in a string or a key: JSON lets it through, but it is no text.
    [InlineData("\"GameLanguage\": \"\\ud800\"", "\"GameLanguage\" (a string that is not valid text")]
    [InlineData("\"Name\": \"ab\\udfffcd\"", "\"Name\" (a string that is not valid text")]
    [InlineData("\"\\ud800\": 5", "a key that is not valid text")]
    public void One_unusable_value_drops_only_its_key_and_the_file_as_it_was_is_kept_beside(string bad, string named)
    {
        // The bad entry stands between good ones, so the test also shows that reading goes on
        // after it. With a second "Category" of 5, the first value, 2, is kept. 2147483648 is one
        // more than int.MaxValue, and 777.0 is refused although it is whole.
        var content = "{\"Category\": 2, " + bad + ", \"AnimalLevelNo\": 7, \"RewardTag\": \"Free\"}";
        File.WriteAllText(SettingsPath, content);

        var store = Open();

        Assert.Equal((2, 7, "Free"), (store.GetInt("Category"), store.GetInt("AnimalLevelNo"), store.GetString("RewardTag")));
        var line = Assert.Single(errors);
        Assert.Contains(named, line);
        Assert.DoesNotContain("AnimalLevelNo", line);
        var aside = Assert.Single(Directory.GetFiles(folder), f => f != SettingsPath);
        Assert.StartsWith(SettingsPath + ".broken-", aside);
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside));

        // The keys that read well are saved again at once, without the unusable one.
        store.Flush();
        var reopened = Open();
        Assert.Equal((2, 7, "Free"), (reopened.GetInt("Category"), reopened.GetInt("AnimalLevelNo"), reopened.GetString("RewardTag")));
        // The count is still that of the first open: the reopen found nothing to report, so the
        // unusable entry is gone from the file.
        Assert.Single(errors);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("big")]
    public async Task Settings_are_read_only_from_a_regular_file_of_sensible_size_anything_else_is_set_aside(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        switch (what)
        {
            case "fifo": Fifo.Make(SettingsPath); break;
            // The 4,194,304 letters alone make 4 MB; the nine characters of JSON around them push
            // the file over the limit.
            case "big": File.WriteAllText(SettingsPath, "{\"a\": \"" + new string('x', 4 * 1024 * 1024) + "\"}"); break;
            // For the device cases the test's argument is itself the path the link points to.
            default: File.CreateSymbolicLink(SettingsPath, what); break;
        }

        // Reading happens in the constructor, so a pipe without a writer or an endless device
        // would hang right here; hence the task and the time limit.
        var opening = Task.Run(() => Open());
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, "opening the store hung");
        var store = await opening;

        // The big file is valid JSON with a key "a", so its absence shows the file was refused,
        // not read.
        Assert.False(store.HasKey("a"));
        var line = Assert.Single(errors);
        Assert.Contains(what == "big" ? "larger than 4 MB" : "not a regular file", line);
        Assert.False(File.Exists(SettingsPath) || Directory.Exists(SettingsPath), "the odd file was left in the way");
        store.SetInt("a", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("a"));
        if (what.StartsWith("/dev/", StringComparison.Ordinal)) Assert.Equal(FileKindResult.Other, FileKind.Of(what));
    }


    [Fact]
    public void A_second_broken_file_never_replaces_the_one_kept_before()
    {
        File.WriteAllText(SettingsPath, "first");
        Open();
        File.WriteAllText(SettingsPath, "second");
        Open();

        // Directory listings come in no promised order, so the texts are sorted before comparing.
        // Finding both shows that the two files were kept under different names.
        var kept = Directory.GetFiles(folder).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void A_failed_save_keeps_the_data_reports_once_and_succeeds_on_a_later_frame()
    {
        // A plain file where the settings folder should be: the save fails even for root.
        var blocker = Path.Combine(folder, "blocked");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "settings.json");
        var store = Open(path);

        store.SetInt("stars", 3);
        store.Flush();
        // The second flush tries and fails again, yet must add no second line.
        store.Flush();

        // A failed save leaves the store dirty, which is what lets a later flush try again without
        // a new change.
        Assert.True(store.IsDirty);
        Assert.Equal(3, store.GetInt("stars"));
        var line = Assert.Single(errors);
        Assert.Contains(path, line);

        // Failing another way is still the same failure: no new line for every frame.
        File.Delete(blocker);
        // Now the parent folder exists but a folder stands at the file's own path, so the save
        // fails for another reason.
        Directory.CreateDirectory(path);
        store.Flush();
        store.Flush();
        Assert.Single(errors);

        // With that folder gone the path is free, and the next flush can write the value held in
        // memory since the first failure.
        Directory.Delete(path);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(3, Open(path).GetInt("stars"));
        // One line for the run of failures and one for the recovery, however many flushes failed
        // in between.
        Assert.Equal(2, errors.Count);
        Assert.Contains("saved", errors[1]);
        Assert.Contains("again", errors[1]);
    }
}
