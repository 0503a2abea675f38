using System.Text;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Sdk.Desktop;
using PicturePuzzle.Sdk.Desktop.Consent;
using PicturePuzzle.Sdk.Desktop.House;
using PicturePuzzle.Sdk.Desktop.Telemetry;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Game.Tests.Fuzzing;

/// <summary>
/// The inputs the fuzzer found doing harm (kept in fuzz/corpus/READER/), one table per reader:
/// each is now refused or read as the reader documents, and nothing else escapes.
/// </summary>
public sealed class FuzzFindingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pp-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // A CgBI chunk before the header and raw deflate data: 48 MB of rows for a 16x16 picture.
    [InlineData("cgbi-first-bomb.png")]
    // A zlib header naming a window the zlib library refuses (CMF 0xF8): 48 MB for 16x16.
    [InlineData("cinfo-f8-bomb.png")]
    // Damaged deflate data for 9x5 pixels, for which the decoder grew its buffer to 600 MB.
    [InlineData("damaged-deflate.png")]
    // Data on which zlib fails with an error of its own rather than calling it damaged.
    [InlineData("zlib-error.png")]
    // A second data chunk naming 550 MB in a file of 144 bytes: the decoder made room for it, 1 GB.
    [InlineData("idat-length-past-end.png")]
    // A deflate stream cut off inside a block: the decoder went on past its end to 417 MB.
    [InlineData("deflate-cut-off.png")]
    // A JPEG whose first segment names 18 KB in a file of 343 bytes: the decoder read past its end forever.
    [InlineData("jpeg-app0-past-end.jpg")]
    public void A_picture_the_fuzzer_found_harmful_is_refused_before_it_is_decoded(string input)
    {
        var bytes = FuzzCorpus.Read("picture", input);
        ImageData? picture = null;
        string error = "";
        // Where the decoder never comes back, the test fails rather than waiting with it.
        var decode = new Thread(() => picture = HttpWebClient.DecodePicture(bytes, WebLimits.Standard, out error)) { IsBackground = true };
        decode.Start();
        Assert.True(decode.Join(TimeSpan.FromSeconds(30)), $"{input}: the decode has not ended");

        Assert.Null(picture);
        // Refused by the check of its data, not by the decoder after it has unpacked what it could.
        Assert.DoesNotContain("reply is not a picture", error, StringComparison.Ordinal);
        Assert.NotEmpty(error);
    }

    [Theory]
    // {"answer": "\ud800", ...}
    [InlineData("lone-surrogate.json")]
    // Bytes that are not UTF-8 in the answer.
    [InlineData("invalid-utf8.json")]
    // A name that is a lone surrogate, alone or after the answer (looking "answer" up passes it).
    [InlineData("surrogate-key-only.json")]
    [InlineData("surrogate-key-last.json")]
    public void A_consent_file_the_fuzzer_found_harmful_is_no_answer_and_is_kept_aside(string input)
    {
        File.WriteAllBytes(Path.Combine(_folder, ConsentRecord.FileName), FuzzCorpus.Read("consent", input));
        var lines = new List<string>();

        var record = new ConsentRecord(_folder, lines.Add);

        Assert.Null(record.Answer);
        Assert.Contains(lines, l => l.Contains("consent will be asked again", StringComparison.Ordinal));
        Assert.True(File.Exists(record.FilePath + ".broken"));
    }

    [Theory]
    // Bytes that are not UTF-8 in a piece's name, inside a level that is otherwise broken.
    [InlineData("invalid-utf8-piece-name.json")]
    [InlineData("lone-surrogate.json")]
    // A name that is a lone surrogate after a "time" out of range, which the fault's wording looks up.
    [InlineData("surrogate-key-after-fault.json")]
    public void A_level_file_the_fuzzer_found_harmful_is_refused_with_its_fault(string input)
    {
        var level = LevelFileReader.Read(FuzzCorpus.Read("level", input), "Animals", 0, "Animals/" + input, out var fault);

        Assert.Null(level);
        Assert.False(string.IsNullOrEmpty(fault));
    }

    [Theory]
    // A lone surrogate as a currency and as a unit's name.
    [InlineData("lone-surrogate.json")]
    // "seed" given an object where a whole number belongs.
    [InlineData("seed-object.json")]
    public void An_ad_network_profile_the_fuzzer_found_harmful_is_refused_as_malformed(string input)
    {
        var path = Path.Combine(_folder, "profile.json");
        File.WriteAllBytes(path, FuzzCorpus.Read("adprofile", input));

        var e = Assert.Throws<FormatException>(() => NetworkProfile.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    // A creative whose id is a lone surrogate, served and kept (the kept copy: fetched time, then the
    // list): that creative is left out.
    [InlineData("houselist", "lone-surrogate-id.json", null)]
    [InlineData("housekept", "lone-surrogate-id.json", null)]
    // A name that is a lone surrogate beside "creatives": the list is broken as a whole.
    [InlineData("houselist", "surrogate-key-last.json", "a name in the list is not valid text")]
    [InlineData("housekept", "surrogate-key-last.json", "a name in the list is not valid text")]
    public void A_house_list_the_fuzzer_found_harmful_leaves_the_creative_out_or_is_refused(string reader, string input, string? refusal)
    {
        var bytes = FuzzCorpus.Read(reader, input);
        string text;
        if (reader == "housekept")
        {
            int end = Array.IndexOf(bytes, (byte)'\n');
            File.WriteAllBytes(Path.Combine(_folder, "list.json"), bytes[(end + 1)..]);
            text = new HouseAdCache(_folder, HouseAdCache.DefaultCapBytes, _ => { }).ReadList()!;
        }
        else text = Encoding.UTF8.GetString(bytes);
        var lines = new List<string>();
        const string listUrl = "https://ads.example.com/house/list.json";

        if (refusal is not null)
        {
            Assert.Equal(refusal, Assert.Throws<FormatException>(() => HouseAdList.Parse(text, listUrl, lines.Add)).Message);
            return;
        }
        var list = HouseAdList.Parse(text, listUrl, lines.Add);

        Assert.Empty(list);
        Assert.Contains(lines, l => l.StartsWith("house ads: creative 0 (no usable id) is left out", StringComparison.Ordinal));
    }

    [Theory]
    // Two records whose body and type are lone surrogates.
    [InlineData("lone-surrogate.jsonl", 0)]
    // A record whose time is a number, between two torn lines.
    [InlineData("time-number.jsonl", 0)]
    [InlineData("torn.jsonl", 1)]
    public void A_telemetry_queue_the_fuzzer_found_harmful_drops_only_its_foreign_records(string input, int kept)
    {
        File.WriteAllBytes(Path.Combine(_folder, TelemetryQueue.FileName), FuzzCorpus.Read("telemetry", input));
        var queue = new TelemetryQueue(_folder, 1 << 20, _ => { });

        queue.Load();

        Assert.Equal(kept, queue.Count);
        Assert.All(queue.Peek(kept), line => Assert.NotNull(TelemetryRecord.Parse(line)));
    }
}
