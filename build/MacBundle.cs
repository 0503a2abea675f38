/*
 * Checks a finished app bundle purely by reading its files, and gathers findings as text instead
 * of stopping at the first. Problems drives it: the folder layout, then Info.plist through
 * ReadPlist, the icon through IcnsProblems, and last the files under Contents/MacOS. Slices splits
 * a Mach-O file into images, and SignatureProblem and BuiltFor look up what they need in an image
 * by walking LoadCommands. A missing or unparsable Info.plist ends the check early, because the
 * later steps need its values.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Xml;
using System.Xml.Linq;

namespace PicturePuzzle.Build;

/// <summary>
/// What can be known of a macOS app bundle without a Mac: its layout, an Info.plist that parses
/// and names the executable, identifier, icon and minimum system, an .icns with every size, the
/// executable bits, and a code signature in every Mach-O file whose page hashes match the code.
/// The release checks the bundle it makes; a problem fails the release.
/// </summary>
internal static class MacBundle
{
    /// <summary>Everything wrong with the bundle at <paramref name="app"/> (a PicturePuzzle.app folder); empty when it is sound.</summary>
    public static List<string> Problems(string app, string identifier)
    {
        var problems = new List<string>();
        var contents = Path.Combine(app, "Contents");
        var plistPath = Path.Combine(contents, "Info.plist");
        foreach (var dir in new[] { "MacOS", "Resources" })
            if (!Directory.Exists(Path.Combine(contents, dir))) problems.Add($"no Contents/{dir} folder");
        if (!File.Exists(Path.Combine(contents, "PkgInfo"))) problems.Add("no Contents/PkgInfo");
        if (!File.Exists(plistPath))
        {
            problems.Add("no Contents/Info.plist");
            return problems;
        }

        Dictionary<string, XElement> plist;
        try
        {
            // Malformed XML and a wrong plist structure become findings; an I/O error is not
            // caught here and reaches the caller.
            plist = ReadPlist(plistPath);
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            problems.Add("Info.plist does not parse: " + e.Message);
            return problems;
        }
        // A key whose value is not a <string>, such as <true/>, counts as missing.
        string? Text(string key) => plist.TryGetValue(key, out var v) && v.Name.LocalName == "string" ? v.Value : null;

        if (Text("CFBundlePackageType") != "APPL") problems.Add("Info.plist: CFBundlePackageType is not APPL");
        if (Text("CFBundleIdentifier") != identifier) problems.Add($"Info.plist: CFBundleIdentifier is not {identifier}");
        // A version containing '@' is reported with the same message as an absent or empty one.
        if (string.IsNullOrEmpty(Text("CFBundleShortVersionString")) || (Text("CFBundleShortVersionString") ?? "").Contains('@'))
            problems.Add("Info.plist: no CFBundleShortVersionString");

        var executable = Text("CFBundleExecutable");
        // Compared as text with the enumerated files further down, which works because both paths
        // are built on the same contents prefix; normalising just one of them would break the
        // match.
        var exePath = executable is null ? null : Path.Combine(contents, "MacOS", executable);
        if (executable is null) problems.Add("Info.plist: no CFBundleExecutable");
        else if (!File.Exists(exePath)) problems.Add($"Info.plist: CFBundleExecutable names {executable}, which is not in Contents/MacOS");

        var icon = Text("CFBundleIconFile");
        if (icon is null) problems.Add("Info.plist: no CFBundleIconFile");
        else
        {
            // The plist may name the icon with or without its extension: both "App" and "App.icns"
            // lead to App.icns.
            var icns = Path.Combine(contents, "Resources", icon.EndsWith(".icns", StringComparison.Ordinal) ? icon : icon + ".icns");
            if (!File.Exists(icns)) problems.Add($"Info.plist: CFBundleIconFile names {icon}, which is not in Contents/Resources");
            else problems.AddRange(IcnsProblems(File.ReadAllBytes(icns)).Select(p => Path.GetFileName(icns) + ": " + p));
        }

        var minimum = Text("LSMinimumSystemVersion");
        // Version.TryParse needs at least two parts, so "11" is reported and leaves minSystem
        // null, which skips the comparison with the built-for version below. "10.15" parses but is
        // reported for its major number.
        if (!Version.TryParse(minimum, out var minSystem) || minSystem.Major < 11)
            problems.Add($"Info.plist: LSMinimumSystemVersion \"{minimum}\" is not a macOS version from 11 on");

        var macOS = Path.Combine(contents, "MacOS");
        // The missing folder is already in the list from the first loop, and enumerating it would
        // throw.
        if (!Directory.Exists(macOS)) return problems;
        bool exeIsMachO = false;
        // Ordinal order keeps the list of problems the same from run to run, whatever order the
        // file system gives.
        foreach (var file in Directory.EnumerateFiles(macOS, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(contents, file);
            byte[] head = new byte[4];
            // Four bytes are enough to recognise the kind, so files that are not Mach-O are never
            // loaded whole; shorter ones are skipped.
            using (var f = File.OpenRead(file)) if (f.Read(head) < 4) continue;
            if (!IsMachO(head)) continue;
            exeIsMachO |= file == exePath;
            // File.GetUnixFileMode is not supported on Windows, so the executable bit goes
            // unchecked there.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) == 0)
                problems.Add(name + ": not executable");
            var bytes = File.ReadAllBytes(file);
            // The images of a universal file carry separate signatures and build versions, so they
            // are judged one by one.
            foreach (var (arch, slice) in Slices(bytes))
            {
                var label = $"{name} ({arch})";
                if (SignatureProblem(slice) is { } p) problems.Add($"{label}: {p}");
                // The system the code was built for must not be newer than the one the plist promises.
                if (file == exePath && minSystem != null && BuiltFor(slice) is { } built && built > minSystem)
                    problems.Add($"{label}: built for macOS {built}, but Info.plist lets it start from {minSystem}");
            }
        }
        // A missing executable was reported above, hence the test that it exists.
        if (exePath != null && File.Exists(exePath) && !exeIsMachO) problems.Add($"{executable} is not a Mach-O program");
        return problems;
    }

    /// <summary>The top dictionary of an XML property list, key by key.</summary>
    internal static Dictionary<string, XElement> ReadPlist(string path)
    {
        // Property lists usually carry a DOCTYPE, which the reader's default setting rejects with
        // an exception. Ignoring it, with no resolver, also means that nothing external is
        // fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        var doc = XDocument.Load(reader);
        var dict = doc.Root is { Name.LocalName: "plist" } root ? root.Elements().SingleOrDefault() : null;
        if (dict is null || dict.Name.LocalName != "dict") throw new FormatException("the top element is not <plist> holding one <dict>");
        var result = new Dictionary<string, XElement>(StringComparer.Ordinal);
        var items = dict.Elements().ToList();
        // Keys and values are alternating siblings, so the loop steps by two. With i = 4 a bad
        // pair is reported as entry 3, and a last key without a value fails the same way.
        for (int i = 0; i < items.Count; i += 2)
        {
            if (items[i].Name.LocalName != "key" || i + 1 >= items.Count) throw new FormatException($"<dict> entry {i / 2 + 1} is not a <key> with a value");
            if (!result.TryAdd(items[i].Value, items[i + 1])) throw new FormatException($"the key {items[i].Value} comes twice");
        }
        return result;
    }

    /// <summary>What is wrong with an .icns file: its chain of entries, and a PNG of the right size for every kind the game ships.</summary>
    internal static IEnumerable<string> IcnsProblems(byte[] icns)
    {
        // The length test comes first so that the header reads stay inside the array. The stated
        // length covers the whole file, its 8-byte header included.
        if (icns.Length < 8 || icns[0] != 'i' || icns[1] != 'c' || icns[2] != 'n' || icns[3] != 's' || BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) != icns.Length)
        {
            yield return "not an icns file of its stated length";
            yield break;
        }
        // Holds the pixel width by type for entries that carry a PNG; one with other data stays
        // out and is reported below as a missing picture.
        var found = new Dictionary<string, int>();
        int at = 8;
        while (at + 8 <= icns.Length)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 8-byte header, so less than 8 is invalid, and 0
            // would keep the loop on the same entry forever.
            if (length < 8 || at + length > icns.Length)
            {
                yield return $"the entry {type} runs past the end";
                yield break;
            }
            // The 24 bytes asked for below are 8 of signature, 8 of chunk length and type, then
            // the width at 16 and the height at 20.
            var data = icns.AsSpan(at + 8, length - 8);
            // A PNG's width is in its header chunk, right after the signature.
            if (data.Length >= 24 && data[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }))
                found[type] = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            at += length;
        }
        // Between 1 and 7 leftover bytes are too few for another header, so the loop ends short of
        // the file's end.
        if (at != icns.Length) yield return "the entries do not end at the file's end";
        // This is the table the icon writer uses, so a kind added there is required here too.
        foreach (var (type, size) in IconFiles.IcnsEntries)
        {
            if (!found.TryGetValue(type, out var width)) yield return $"no {type} picture ({size} px)";
            else if (width != size) yield return $"the {type} picture is {width} px, not {size}";
        }
    }

    /// <summary>
    /// A single image has its magic number in little-endian order, a universal file's header is
    /// big-endian. The caller must supply at least four bytes.
    /// </summary>
    private static bool IsMachO(ReadOnlySpan<byte> head) =>
        BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xFEEDFACF || BinaryPrimitives.ReadUInt32BigEndian(head) == 0xCAFEBABE;

    /// <summary>The 64-bit Mach-O images in a file: itself, or each slice of a universal file.</summary>
    private static IEnumerable<(string Arch, byte[] Slice)> Slices(byte[] file)
    {
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != 0xCAFEBABE)
        {
            yield return (Arch(BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4))), file);
            yield break;
        }
        // The universal header takes 8 bytes and its entries 20 each, so the second starts at 28.
        // An entry holds the CPU type at 0, the slice's offset at 8 and its size at 12.
        int n = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            var entry = file.AsSpan(8 + 20 * i);
            int offset = BinaryPrimitives.ReadInt32BigEndian(entry[8..]), size = BinaryPrimitives.ReadInt32BigEndian(entry[12..]);
            // Offsets inside an image count from the image's own start, so the slice is copied out
            // to begin at index 0.
            yield return (Arch(BinaryPrimitives.ReadInt32BigEndian(entry)), file.AsSpan(offset, size).ToArray());
        }
    }

    private static string Arch(int cpu) => cpu switch { 0x0100000C => "arm64", 0x01000007 => "x86_64", _ => $"cpu {cpu:x}" };

    private const uint LcCodeSignature = 0x1D, LcBuildVersion = 0x32;

    private static IEnumerable<(uint Cmd, int At)> LoadCommands(byte[] image)
    {
        // An image of another kind yields no commands, which callers see as no signature and no
        // build version.
        if (BinaryPrimitives.ReadUInt32LittleEndian(image) != 0xFEEDFACF) yield break;
        int count = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(16));
        // The commands follow the 64-bit header, which is 32 bytes long.
        int at = 32;
        for (int i = 0; i < count && at + 8 <= image.Length; i++)
        {
            yield return (BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(at)), at);
            // The second field is the command's full size, these first 8 bytes included, so adding
            // it lands on the next command.
            at += BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(at + 4));
        }
    }

    /// <summary>The lowest macOS the image says it runs on (its build version's minimum), if it says.</summary>
    private static Version? BuiltFor(byte[] image)
    {
        foreach (var (cmd, at) in LoadCommands(image))
        {
            if (cmd != LcBuildVersion) continue;
            // The minimum follows the command, its size and the platform, 4 bytes each. It is
            // packed as major, minor and patch: 0x000B0300 gives 11.3.0.
            uint minos = BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(at + 12));
            return new Version((int)(minos >> 16), (int)(minos >> 8) & 0xFF, (int)minos & 0xFF);
        }
        return null;
    }

    /// <summary>
    /// Why the image's embedded code signature is missing or does not fit its code, or null: a
    /// signature blob holding a code directory whose hash of every page matches the page.
    /// Apple Silicon refuses to run code without one; an ad-hoc signature is enough for that.
    /// </summary>
    internal static string? SignatureProblem(byte[] image)
    {
        int? sigAt = null;
        foreach (var (cmd, at) in LoadCommands(image))
            if (cmd == LcCodeSignature) sigAt = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(at + 8));
        if (sigAt is not int sig) return "no code signature";
        // The blob starts with magic, length and blob count, 12 bytes in all. Signature data is
        // big-endian, unlike the load commands that point to it.
        if (sig + 12 > image.Length || BinaryPrimitives.ReadUInt32BigEndian(image.AsSpan(sig)) != 0xFADE0CC0) return "the code signature is not a signature blob";
        int blobs = BinaryPrimitives.ReadInt32BigEndian(image.AsSpan(sig + 8));
        for (int i = 0; i < blobs; i++)
        {
            // Index entries are 8 bytes, a slot number and an offset counted from the blob's
            // start, not the image's.
            int slot = BinaryPrimitives.ReadInt32BigEndian(image.AsSpan(sig + 12 + 8 * i));
            int cd = sig + BinaryPrimitives.ReadInt32BigEndian(image.AsSpan(sig + 16 + 8 * i));
            // The first code directory in slot 0 decides the result; other blobs are passed over.
            if (slot != 0 || BinaryPrimitives.ReadUInt32BigEndian(image.AsSpan(cd)) != 0xFADE0C02) continue;
            var dir = image.AsSpan(cd);
            int hashOffset = BinaryPrimitives.ReadInt32BigEndian(dir[16..]);
            int codeSlots = BinaryPrimitives.ReadInt32BigEndian(dir[28..]);
            // Read as unsigned into a long, so a limit of 2 GiB or more does not turn negative.
            long codeLimit = BinaryPrimitives.ReadUInt32BigEndian(dir[32..]);
            int hashSize = dir[36], hashType = dir[37], pageShift = dir[39];
            if (hashType is not (1 or 2) || hashSize != (hashType == 1 ? 20 : 32)) return $"the code directory's hash kind {hashType} is not SHA-1 or SHA-256";
            int page = 1 << pageShift;
            // The slot count must equal the page count rounded up: a shift of 12 gives 4096-byte
            // pages, so a limit of 10000 needs 14095 / 4096 = 3 slots.
            if (codeLimit > sig || (codeLimit + page - 1) / page != codeSlots) return "the code directory does not cover the code up to its signature";
            for (int p = 0; p < codeSlots; p++)
            {
                // The last page may be short and is hashed without padding: with a limit of 10000,
                // page 2 starts at 8192 and has 1808 bytes.
                int start = p * page, length = (int)Math.Min(page, codeLimit - start);
                var data = image.AsSpan(start, length);
                // The hashes lie end to end from hashOffset, which counts from the start of the
                // code directory.
                var expected = dir.Slice(hashOffset + p * hashSize, hashSize);
                var actual = hashType == 1 ? SHA1.HashData(data) : SHA256.HashData(data);
                if (!actual.AsSpan().SequenceEqual(expected)) return $"the code signature does not match page {p} of the code (changed after signing)";
            }
            return null;
        }
        return "the code signature holds no code directory";
    }
}
