using System.Diagnostics;
using PicturePuzzle.Fuzz;
using SharpFuzz;

// Fuzz.Harness READER                    under afl-fuzz: reads inputs from it until it stops
// Fuzz.Harness READER replay FILE...   runs each file once and says what the reader made of it
// Fuzz.Harness --list                    the readers, one a line
if (args.Length == 1 && args[0] == "--list")
{
    foreach (var r in Readers.All) Console.WriteLine($"{r.Name,-10} {r.What}");
    return 0;
}
if (args.Length == 0 || Readers.Named(args[0]) is not { } reader || (args.Length > 1 && args[1] != "replay"))
{
    Console.Error.WriteLine("usage: Fuzz.Harness READER [replay FILE...]   (readers: " + string.Join(", ", Readers.All.Select(r => r.Name)) + ")");
    return 2;
}

if (args.Length == 1)
{
    // Each input as afl-fuzz hands it over, in a child process that SharpFuzz starts again when it
    // dies or is stopped for taking too long: a hang or an uncatchable fault ends that child only,
    // not the whole run. A finding throws, and SharpFuzz reports it to afl-fuzz as a crash.
    // Each finding's exception is also written to FUZZ_FINDINGS_LOG when set, as afl-fuzz keeps
    // only the input: a finding that does not show again when its input is run alone (one of
    // memory, say) is still named there.
    var findingsLog = Environment.GetEnvironmentVariable("FUZZ_FINDINGS_LOG");
    Fuzzer.OutOfProcess.Run(stream =>
    {
        var input = new MemoryStream();
        stream.CopyTo(input);
        try
        {
            Bounds.Check(reader, input.ToArray());
        }
        catch (Exception e) when (findingsLog is not null)
        {
            File.AppendAllText(findingsLog, $"{e.GetType().FullName}: {e.Message} (input of {input.Length} bytes: {Convert.ToHexString(input.GetBuffer(), 0, (int)Math.Min(input.Length, 64))})\n");
            throw;
        }
    });
    return 0;
}

int findings = 0;
foreach (var file in args.Skip(2))
{
    var input = File.ReadAllBytes(file);
    var clock = Stopwatch.StartNew();
    try
    {
        var outcome = Bounds.Check(reader, input);
        Console.WriteLine($"{file}: {outcome} ({clock.ElapsedMilliseconds} ms)");
    }
    catch (Exception e)
    {
        findings++;
        Console.WriteLine($"{file}: FINDING after {clock.ElapsedMilliseconds} ms: {e.GetType().FullName}: {e.Message}");
        foreach (var line in (e.StackTrace ?? "").Split('\n').Take(12)) Console.WriteLine("    " + line.Trim());
    }
}
return findings == 0 ? 0 : 1;
