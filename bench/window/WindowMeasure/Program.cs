using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PicturePuzzle.Bench.Window;

/// <summary>
/// Runs the game and the bare Raylib-cs window at the same time under one Xvfb 1280x720 (software
/// GL), walks the game through its screens with real pointer input, and prints per screen the CPU
/// share, the frames drawn per second and the memory of both, with the game's figures as ratios
/// to the bare program's measured in the same seconds. Also the time to the first drawn frame of
/// each, and the longest gap between drawn frames around every scene switch.
///
/// Neither program reports anything itself. The bare program's frames, and both programs' first
/// drawn frame, are counted by Mesa's own heads-up display, dumped to a file per frame and hidden;
/// it counts buffer swaps. The game's frames, once its window is up, are counted from the X
/// server's damage to its window, which also sees frames shown as copies of their changed parts.
/// (The bare window lies under the game's, where damage shows nothing.)
/// </summary>
internal static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Where to copy both programs' memory maps at the end of each screen (--smaps DIR).</summary>
    internal static string? SmapsDir;

    /// <summary>Extra environment for the game only (--env NAME=VALUE), to try runtime settings.</summary>
    internal static readonly Dictionary<string, string> GameEnvironment = new();

    /// <summary>Where to write the game's output of each walk (--game-log FILE), to read afterwards.</summary>
    internal static string? GameLog;

    /// <summary>Play the level through the second mode card, its picture cut into this many pieces (--pieces 6, 9 or 12); 0: the first card, as drawn.</summary>
    internal static int Pieces;

    /// <summary>Extra arguments for the game (--game-arg ARG, repeated), such as an ad network profile.</summary>
    internal static readonly List<string> GameArguments = new();

    private static int Main(string[] args)
    {
        string? game = null, bare = null;
        int runs = 1, firstFrames = 5;
        (int First, int Last) displays = (340, 439);
        double seconds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--game": game = Next(); break;
                case "--bare": bare = Next(); break;
                case "--runs": runs = int.Parse(Next(), Inv); break;
                case "--seconds": seconds = double.Parse(Next(), Inv); break;
                case "--first-frames": firstFrames = int.Parse(Next(), Inv); break;
                case "--displays": displays = ParseRange(Next()); break;
                case "--game-arg": GameArguments.Add(Next()); break;
                case "--pieces": Pieces = int.Parse(Next(), Inv); break;
                case "--game-log": GameLog = Path.GetFullPath(Next()); break;
                case "--smaps": SmapsDir = Path.GetFullPath(Next()); Directory.CreateDirectory(SmapsDir); break;
                case "--env":
                    var kv = Next().Split('=', 2);
                    if (kv.Length != 2) throw new ArgumentException("--env needs NAME=VALUE");
                    GameEnvironment[kv[0]] = kv[1];
                    break;
                default: Console.Error.WriteLine($"measure: unknown option {args[i]}"); return 2;
            }
        }
        if (game == null || bare == null)
        {
            Console.Error.WriteLine("measure: --game DLL and --bare DLL are required");
            return 2;
        }

        using var display = XDisplay.Start(displays.First, displays.Last);
        Console.WriteLine($"display {display.Name}, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
        Console.WriteLine($"game: {BuildOf(game)}");
        Console.WriteLine($"bare: {BuildOf(bare)}");

        var first = FirstFrames(display, game, bare, firstFrames);
        var all = new List<List<ScreenFigures>>();
        var stalls = new List<(string, double)>();
        var peaks = new List<(double Game, double Bare)>();
        for (int r = 0; r < runs; r++)
        {
            Console.WriteLine($"run {r + 1} of {runs} ...");
            all.Add(Walk(display, game, bare, seconds, stalls, peaks));
        }

        Console.WriteLine();
        // RSS: resident at the end of the screen's seconds. Peak: the kernel's high-water mark of
        // resident memory over the screen and the way into it (reset as the screen before ends;
        // the first screen's holds start-up). Frame ms: the mean wait between drawn frames, where
        // the game draws at least five a second (a screen at rest draws none, and needs none).
        // Changed: the mean share of the window the X server saw change in each drawn frame.
        Console.WriteLine($"{"screen",-18} {"CPU game",9} {"CPU bare",9} {"CPU x",7} {"fps game",9} {"fps bare",9} {"frame ms",9} {"frame x",8} {"RSS game",9} {"RSS bare",9} {"RSS x",6} {"peak game",10} {"peak bare",10} {"peak x",7} {"changed",8}");
        foreach (var name in all[0].Select(s => s.Screen))
        {
            var rows = all.Select(run => run.First(s => s.Screen == name)).ToList();
            double M(Func<ScreenFigures, double> f) => Median(rows.Select(f));
            Console.WriteLine(string.Create(Inv,
                $"{name,-18} {M(s => s.GameCpu),8:0.0}% {M(s => s.BareCpu),8:0.0}% {M(s => s.GameCpu / s.BareCpu),6:0.00}x " +
                $"{M(s => s.GameFps),9:0.0} {M(s => s.BareFps),9:0.0} {Moving(M(s => s.GameFps >= 5 ? 1000 / s.GameFps : double.NaN), "0.0"),9} " +
                $"{Moving(M(s => s.GameFps >= 5 ? s.BareFps / s.GameFps : double.NaN), "0.00x"),8} " +
                $"{M(s => s.GameRss),7:0}MB {M(s => s.BareRss),7:0}MB {M(s => s.GameRss / s.BareRss),5:0.00}x " +
                $"{M(s => s.GamePeak),8:0}MB {M(s => s.BarePeak),8:0}MB {M(s => s.GamePeak / s.BarePeak),6:0.00}x {Moving(M(s => s.GameChanged), "0.00"),7}%"));
        }
        Console.WriteLine(string.Create(Inv,
            $"peak since start: game {Median(peaks.Select(p => p.Game)):0} MB, bare {Median(peaks.Select(p => p.Bare)):0} MB, {Median(peaks.Select(p => p.Game / p.Bare)):0.00}x"));
        Console.WriteLine();
        Console.WriteLine(string.Create(Inv,
            $"first drawn frame: game {first.Game:0.000} s, bare {first.Bare:0.000} s, {first.Game / first.Bare:0.00}x (medians of {firstFrames})"));
        foreach (var group in stalls.Where(s => double.IsFinite(s.Item2)).GroupBy(s => s.Item1))
            Console.WriteLine(string.Create(Inv, $"longest gap between drawn frames entering {group.Key}: {group.Max(g => g.Item2):0} ms"));
        foreach (var line in stalls.Where(s => !double.IsFinite(s.Item2)).Select(s => s.Item1).Distinct())
            Console.WriteLine("game log: " + line);
        return 0;
    }

    /// <summary>A display number or a range of them: "740" or "740-759".</summary>
    private static (int, int) ParseRange(string text)
    {
        var parts = text.Split('-', 2);
        int first = int.Parse(parts[0], Inv);
        return (first, parts.Length == 2 ? int.Parse(parts[1], Inv) : first);
    }

    /// <summary>Which build a measured program is: every figure below is of this build only.</summary>
    private static string BuildOf(string program) =>
        program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? $"{program} (run by dotnet: framework-dependent, compiled as it runs)"
            : $"{program} (a published program: the Linux download is machine code compiled ahead of time, trimmed)";

    private static string Moving(double v, string format) => double.IsFinite(v) ? v.ToString(format, Inv) : "-";

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(double.IsFinite).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    // ------------------------------------------------------------------ first frame

    private static (double Game, double Bare) FirstFrames(XDisplay display, string game, string bare, int n)
    {
        var g = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < n; i++)
        {
            b.Add(FirstFrame(display, bare, Array.Empty<string>()));
            var data = TempDir("pp-measure-data");
            g.Add(FirstFrame(display, game, ["--data-dir", data], isGame: true));
            TryDelete(data);
        }
        return (Median(g), Median(b));
    }

    private static double FirstFrame(XDisplay display, string dll, string[] args, bool isGame = false)
    {
        using var p = Program_.Start(display, dll, args, isGame);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30) && p.Frames.FirstFrameAt is null) Thread.Sleep(2);
        double t = p.Frames.FirstFrameAt ?? double.NaN;
        return t - p.StartedAt;
    }

    // ------------------------------------------------------------------ one walk through the screens

    private static List<ScreenFigures> Walk(XDisplay display, string gameDll, string bareDll, double seconds, List<(string, double)> stalls,
        List<(double Game, double Bare)> peaks)
    {
        var result = new List<ScreenFigures>();
        using var bare = Program_.Start(display, bareDll, Array.Empty<string>());
        Thread.Sleep(1500);
        var data = TempDir("pp-measure-data");
        var stateFile = Path.Combine(data, "state.json");
        if (Pieces > 0) File.WriteAllText(Path.Combine(data, "settings.json"), "{\"PieceCount\": " + Pieces.ToString(Inv) + "}");
        using var game = Program_.Start(display, gameDll, ["--data-dir", data, "--state-file", stateFile], isGame: true);
        var ui = new Pointer(display, "^PicturePuzzle$");
        try
        {
            var state = new StateReader(stateFile);
            var gameStart = game.StartedAt;

            state.WaitFor(s => s.Scene == 0, 30, "the start scene");
            game.WatchWindow(display, "^PicturePuzzle$");
            // A first start: the consent form is up over the start scene, and as a form that is
            // read, not played, it holds the decorations beneath it still (only the form's own
            // entrance moves). The start scene moves on to the splash at ten.
            SleepUntil(gameStart + 0.8);
            result.Add(Measure("start, under form", game, bare, 2.8));
            SleepUntil(gameStart + 6);
            result.Add(Measure("start", game, bare, Math.Min(seconds, 3.5)));

            // (The start scene is at rest by the switch, so a gap before the splash says nothing.)
            double splash = state.WaitFor(s => s.Scene == 1, 30, "the splash").SeenAt;
            SleepUntil(splash + 3.5);
            result.Add(Measure("splash", game, bare, seconds));

            double menu = state.WaitFor(s => s.Scene == 2 && s.Rect("PlayButton") != null, 40, "the menu").SeenAt;
            // The splash's app-open ad stays over the menu until it is closed, as a player would;
            // without a network there may be none. A still advert draws no frames, so the time it
            // stays up is no freeze: with one, the menu's entry is timed from the close.
            bool advert = false;
            try
            {
                // Without one, the menu's entrance is not sat out waiting for a close button.
                state.WaitFor(s => s.FullScreenAd(), 1.5, "an app-open ad over the menu");
                for (int attempt = 0; ; attempt++)
                {
                    var close = state.WaitFor(s => s.AdClose() != null, 20, "the app-open ad's close button").AdClose()!.Value;
                    Thread.Sleep(500);
                    double pressed = Clock.Now;
                    ui.Click(close);
                    try
                    {
                        state.WaitFor(s => s.AdClose() == null, 3, "the app-open ad to close");
                        advert = true;
                        stalls.Add(("menu (from the app-open ad's close)", game.LongestWait(pressed, pressed + 1.5)));
                        break;
                    }
                    catch (TimeoutException) when (attempt < 3) { }
                }
            }
            catch (TimeoutException)
            {
                Console.WriteLine("  (no app-open ad to close over the menu)");
            }
            // Without an advert the splash moves until the switch: the frames around it tell.
            if (!advert) stalls.Add(("menu (around the switch from the splash)", game.LongestGap(menu - 1.5, menu + 1.5)));
            // Without an advert nothing was touched since the start, and the menu comes calm: a
            // player moves the pointer. The click or the move was the last input: the menu's
            // decorations move at the quiet rate until it is calm, four seconds later.
            if (!advert) ui.Move((1200, 40));
            Thread.Sleep(600);
            result.Add(Measure("menu, animated", game, bare, 3));
            SleepUntil(Math.Max(menu + 7, Clock.Now + 2));
            result.Add(Measure("menu", game, bare, seconds));

            ui.Click(state.Settled("PlayButton"));
            ui.Click(state.Settled(Pieces > 0 ? "ModeFun" : "ModeEasy"));
            var animals = state.Settled("AnimalsButton");
            Thread.Sleep(4500);
            result.Add(Measure("categories", game, bare, seconds));

            double tapped = Clock.Now;
            ui.Click(animals);
            double level = state.WaitFor(s => s.Scene == 3 && s.Pieces().Count > 0, 30, "a level").SeenAt;
            // From the tap on the category (the loader shows, then the level) to a second and a
            // half into the level; the first wait is from the tap itself.
            stalls.Add(("level (from the tap on its category)", game.LongestWait(tapped, level + 1.5)));
            SleepUntil(level + 7);
            result.Add(Measure("level at rest", game, bare, seconds));

            var piece = state.Read()!.Pieces()[0];
            ui.DragInCircles(piece, 90, seconds + 1.5, () =>
            {
                Thread.Sleep(1000);
                result.Add(Measure("level, dragging", game, bare, seconds));
            });
            var g = game.Sample();
            var b = bare.Sample();
            peaks.Add((g.SinceStartMb, b.SinceStartMb));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"measure: {e.Message}");
            Console.Error.WriteLine(game.Output);
            throw;
        }
        finally
        {
            if (GameLog != null) File.AppendAllText(GameLog, game.Output);
            TryDelete(data);
        }
        // The game's own account of each scene's entry, where it gives one.
        foreach (var line in game.Output.Split('\n'))
            if (line.Contains("longest frame of its first second", StringComparison.Ordinal) || line.StartsWith("memory: ", StringComparison.Ordinal))
                stalls.Add((line.Trim(), double.NaN));
        return result;
    }

    private static void SleepUntil(double t)
    {
        double wait = t - Clock.Now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static ScreenFigures Measure(string screen, Program_ game, Program_ bare, double seconds)
    {
        var g0 = game.Sample();
        var b0 = bare.Sample();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var g1 = game.Sample();
        var b1 = bare.Sample();
        // The next screen's peak counts from here.
        game.ResetPeak();
        bare.ResetPeak();
        if (SmapsDir != null)
        {
            game.CopySmaps(Path.Combine(SmapsDir, screen.Replace(' ', '-').Replace(",", "") + ".game.smaps"));
            bare.CopySmaps(Path.Combine(SmapsDir, screen.Replace(' ', '-').Replace(",", "") + ".bare.smaps"));
        }
        var f = new ScreenFigures
        {
            Screen = screen,
            GameCpu = 100 * ProcSample.CpuBetween(g0, g1) / (g1.At - g0.At),
            BareCpu = 100 * ProcSample.CpuBetween(b0, b1) / (b1.At - b0.At),
            GameFps = game.CountFrames(g0.At, g1.At) / (g1.At - g0.At),
            GameChanged = game.ChangedShare(g0.At, g1.At),
            BareFps = bare.CountFrames(b0.At, b1.At) / (b1.At - b0.At),
            GameRss = g1.RssMb,
            BareRss = b1.RssMb,
            GamePeak = g1.PeakMb,
            BarePeak = b1.PeakMb,
        };
        Console.WriteLine(string.Create(Inv,
            $"  {screen,-18} game {f.GameCpu,6:0.0}% {f.GameFps,5:0.0} fps {f.GameRss,4:0} MB {Moving(f.GameChanged, "0.0"),5}% changed a frame | bare {f.BareCpu,6:0.0}% {f.BareFps,5:0.0} fps {f.BareRss,4:0} MB"));
        return f;
    }

    internal static string TempDir(string prefix)
    {
        var d = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    internal static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal sealed class ScreenFigures
{
    public string Screen = "";
    public double GameCpu, BareCpu, GameFps, BareFps, GameRss, BareRss, GamePeak, BarePeak, GameChanged;
}

internal static class Clock
{
    private static readonly Stopwatch Sw = Stopwatch.StartNew();
    public static double Now => Sw.Elapsed.TotalSeconds;
}

/// <summary>A virtual display of its own on a free number.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process _xvfb;
    public string Name { get; }

    private XDisplay(string name, Process p) { Name = name; _xvfb = p; }

    /// <summary>The first free number in [first, last]; by default :340-:439, clear of the window tests' :140-:339.</summary>
    public static XDisplay Start(int first, int last)
    {
        for (int n = first; n <= last; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // Another measurement may have started a server on the same number a moment earlier:
            // the lock file names the one that won.
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && LockOwner(n) != p.Id) Thread.Sleep(50);
            if (!p.HasExited && LockOwner(n) == p.Id) return new XDisplay($":{n}", p);
            if (!p.HasExited) p.Kill();
        }
        throw new InvalidOperationException("no free display for Xvfb");
    }

    private static int LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : 0; }
        catch (IOException) { return 0; }
    }

    // A server killed outright leaves its lock and socket behind: a lock whose owner is gone is cleared.
    private static bool InUse(int n)
    {
        string socket = $"/tmp/.X11-unix/X{n}", lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(socket) && !File.Exists(lockFile)) return false;
        int owner = LockOwner(n);
        if (owner <= 0 || Directory.Exists($"/proc/{owner}")) return true;
        try { File.Delete(lockFile); File.Delete(socket); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        return false;
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
    }
}

/// <summary>CPU time and memory of a process at one moment.</summary>
/// <param name="PeakMb">The kernel's high-water mark since <see cref="Program_.ResetPeak"/> (or the start).</param>
/// <param name="SinceStartMb">The most the process has held since it started.</param>
/// <param name="CpuSeconds">User and system time, threads that ended included, in whole clock ticks (10 ms).</param>
/// <param name="RunSeconds">Time on a CPU of the threads alive now, to the nanosecond (the scheduler's own count).</param>
internal readonly record struct ProcSample(double At, double CpuSeconds, double RssMb, double PeakMb, double SinceStartMb, double RunSeconds = double.NaN)
{
    /// <summary>
    /// CPU time from one sample to the next: the scheduler's nanoseconds, which tell 0.5 % of a core
    /// from 0.7 % over a few seconds where clock ticks come in steps of 0.2 %; the ticks where a
    /// thread that ended in between took more than a tick or two the nanoseconds no longer count.
    /// </summary>
    public static double CpuBetween(ProcSample a, ProcSample b)
    {
        double ticks = b.CpuSeconds - a.CpuSeconds, run = b.RunSeconds - a.RunSeconds;
        return double.IsFinite(run) && run >= 0 && ticks - run <= 0.02 ? run : ticks;
    }
}

/// <summary>One measured program: its process, its frame log and its figures from /proc.</summary>
internal sealed class Program_ : IDisposable
{
    private readonly Process _p;
    private readonly string _hudDir;
    private readonly StringBuilder _out = new();
    public FrameLog Frames { get; }
    public double StartedAt { get; }

    private Program_(Process p, string hudDir, double startedAt)
    {
        _p = p;
        _hudDir = hudDir;
        StartedAt = startedAt;
        Frames = new FrameLog(Path.Combine(hudDir, "frametime_(ms)"));
    }

    public string Output { get { lock (_out) return _out.ToString(); } }

    private DamageLog? _damage;

    /// <summary>From now on counts the frames that reach the program's window (named by the pattern).</summary>
    public void WatchWindow(XDisplay display, string namePattern)
    {
        for (int i = 0; i < 100 && _damage is null; i++)
        {
            var psi = new ProcessStartInfo("xdotool", ["search", "--name", namePattern]) { UseShellExecute = false, RedirectStandardOutput = true };
            psi.Environment["DISPLAY"] = display.Name;
            using var p = Process.Start(psi)!;
            var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            p.WaitForExit();
            if (ulong.TryParse(id?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var window))
                _damage = DamageLog.Watch(display.Name, window) ?? throw new InvalidOperationException("the X server has no DAMAGE extension");
            else
                Thread.Sleep(100);
        }
        if (_damage is null) throw new InvalidOperationException($"no window named {namePattern} appeared");
    }

    /// <summary>The mean share of the window's 1280x720 changed per frame in [from, to), in per cent.</summary>
    public double ChangedShare(double from, double to) => 100 * (_damage?.MeanArea(from, to) ?? double.NaN) / (1280 * 720);

    /// <summary>Frames that reached the window in [from, to).</summary>
    public int CountFrames(double from, double to) => _damage?.CountBetween(from, to) ?? Frames.CountBetween(from, to);

    /// <summary>The longest wait for a frame that reached the window in [from, to), in ms.</summary>
    public double LongestGap(double from, double to) => _damage?.LongestGap(from, to) ?? Frames.LongestGap(from, to);

    /// <summary>The longest wait in [from, to) counted from the moment <paramref name="from"/>: the wait for the first frame after it, then between frames, in ms.</summary>
    public double LongestWait(double from, double to) => _damage?.LongestWait(from, to) ?? Frames.LongestWait(from, to);

    public void CopySmaps(string to)
    {
        try { File.WriteAllText(to, File.ReadAllText($"/proc/{_p.Id}/smaps")); }
        catch (IOException) { }
    }

    public static Program_ Start(XDisplay display, string dll, string[] args, bool isGame = false)
    {
        var hud = Program.TempDir("pp-measure-hud");
        // A .dll runs under dotnet; anything else (the published program) runs as it is.
        bool managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        // Mesa's heads-up display, hidden, writing one line per presented frame.
        psi.Environment["GALLIUM_HUD"] = "frametime";
        psi.Environment["GALLIUM_HUD_VISIBLE"] = "false";
        psi.Environment["GALLIUM_HUD_PERIOD"] = "0";
        psi.Environment["GALLIUM_HUD_DUMP_DIR"] = hud;
        if (isGame)
        {
            foreach (var (k, v) in Program.GameEnvironment) psi.Environment[k] = v;
            foreach (var a in Program.GameArguments) psi.ArgumentList.Add(a);
        }
        double t = Clock.Now;
        var p = Process.Start(psi)!;
        var me = new Program_(p, hud, t);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (me._out) me._out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (me._out) me._out.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return me;
    }

    public ProcSample Sample()
    {
        double at = Clock.Now;
        // The process's user and system time, threads that have ended included, in clock ticks.
        double cpu = 0;
        try
        {
            var stat = File.ReadAllText($"/proc/{_p.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (IOException) { }
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{_p.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024;
        }
        _sinceStart = Math.Max(_sinceStart, peak);
        return new ProcSample(at, cpu, rss, peak, _sinceStart, RunSeconds());
    }

    private double _sinceStart;

    // The first field of each thread's schedstat: nanoseconds spent on a CPU.
    private double RunSeconds()
    {
        try
        {
            double ns = 0;
            foreach (var task in Directory.EnumerateDirectories($"/proc/{_p.Id}/task"))
            {
                try { ns += double.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture); }
                catch (IOException) { }
            }
            return ns / 1e9;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return double.NaN; }
    }

    /// <summary>Starts the kernel's high-water mark afresh from what the process holds now (Linux 4.0 and later).</summary>
    public void ResetPeak()
    {
        Sample();
        try { File.WriteAllText($"/proc/{_p.Id}/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // USER_HZ: 100 on every Linux this runs on.
    private const double TicksPerSecond = 100;

    private static double Kb(string line) =>
        double.Parse(line.Split(':', 2)[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Frames.Dispose();
        _damage?.Dispose();
        if (!_p.HasExited)
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit(5000);
        }
        _p.Dispose();
        Program.TryDelete(_hudDir);
    }
}

/// <summary>Frames, each stamped with the moment it was seen and the wait since the one before (ms).</summary>
internal abstract class FrameTimes
{
    protected readonly List<(double At, double Ms)> _frames = new();

    protected void Add(double at, double ms)
    {
        lock (_frames) _frames.Add((at, ms));
    }

    public int CountBetween(double from, double to)
    {
        lock (_frames) return _frames.Count(f => f.At >= from && f.At < to);
    }

    public double LongestWait(double from, double to)
    {
        lock (_frames)
        {
            double last = from, longest = 0;
            foreach (var f in _frames.Where(f => f.At >= from && f.At < to))
            {
                longest = Math.Max(longest, f.At - last);
                last = f.At;
            }
            return 1000 * Math.Max(longest, to - last > 0 && last == from ? to - from : 0);
        }
    }

    public double LongestGap(double from, double to)
    {
        lock (_frames)
        {
            var inside = _frames.Where(f => f.At >= from && f.At < to).Select(f => f.Ms).ToList();
            return inside.Count == 0 ? double.NaN : inside.Max();
        }
    }
}

/// <summary>Follows the frame-time dump as it grows and stamps each frame with the moment it was seen.</summary>
internal sealed class FrameLog : FrameTimes, IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly string _path;

    public FrameLog(string path)
    {
        _path = path;
        _thread = new Thread(Follow) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>When the first frame was presented: the dump starts at the second, with the gap since the first.</summary>
    public double? FirstFrameAt
    {
        get { lock (_frames) return _frames.Count == 0 ? null : _frames[0].At - _frames[0].Ms / 1000; }
    }

    private void Follow()
    {
        long pos = 0;
        var pending = new StringBuilder();
        var buf = new byte[65536];
        while (!_stop)
        {
            try
            {
                if (File.Exists(_path))
                {
                    using var fs = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    fs.Seek(pos, SeekOrigin.Begin);
                    int n;
                    while ((n = fs.Read(buf, 0, buf.Length)) > 0)
                    {
                        pos += n;
                        pending.Append(Encoding.ASCII.GetString(buf, 0, n));
                    }
                    double now = Clock.Now;
                    var text = pending.ToString();
                    int end = text.LastIndexOf('\n');
                    if (end >= 0)
                    {
                        foreach (var l in text[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries))
                            if (double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) Add(now, ms);
                        pending.Clear().Append(text[(end + 1)..]);
                    }
                }
            }
            catch (IOException) { }
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(1000);
    }
}

/// <summary>The game's state file: the scene and where named things are on screen.</summary>
internal sealed class StateReader(string path)
{
    public sealed class State
    {
        public int Scene;
        public double SeenAt;
        public JsonElement Root;

        public (double X, double Y)? Rect(string name)
        {
            foreach (var o in Root.GetProperty("objects").EnumerateArray())
            {
                if (!o.GetProperty("active").GetBoolean() || o.GetProperty("name").GetString() != name) continue;
                if (o.TryGetProperty("screenRect", out var r)) return Centre(r);
            }
            return null;
        }

        /// <summary>A full-screen ad is on screen (not a banner), whether or not its close can be used yet.</summary>
        public bool FullScreenAd() => Root.GetProperty("objects").EnumerateArray().Any(ad =>
            ad.GetProperty("active").GetBoolean() && ad.GetProperty("tag").GetString() == "Ad"
            && ad.GetProperty("name").GetString() is not ("Banner" or "MediumRectangle"));

        /// <summary>The close button of a full-screen ad on screen, once it can be used.</summary>
        public (double X, double Y)? AdClose()
        {
            var objects = Root.GetProperty("objects").EnumerateArray().ToList();
            foreach (var ad in objects)
            {
                if (!ad.GetProperty("active").GetBoolean() || ad.GetProperty("tag").GetString() != "Ad") continue;
                if (ad.GetProperty("name").GetString() is "Banner" or "MediumRectangle") continue;
                var closePath = ad.GetProperty("path").GetString() + "/Close";
                foreach (var o in objects)
                {
                    if (o.GetProperty("path").GetString() != closePath || !o.GetProperty("active").GetBoolean()) continue;
                    if (!o.TryGetProperty("interactable", out var i) || !i.GetBoolean()) continue;
                    if (o.TryGetProperty("screenRect", out var r)) return Centre(r);
                }
            }
            return null;
        }

        public List<(double X, double Y)> Pieces()
        {
            var list = new List<(double, double)>();
            foreach (var o in Root.GetProperty("objects").EnumerateArray())
            {
                if (!o.GetProperty("active").GetBoolean()) continue;
                if (!o.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "dragScript")) continue;
                if (o.TryGetProperty("screenRect", out var r)) list.Add(Centre(r));
            }
            return list;
        }

        private static (double, double) Centre(JsonElement r)
        {
            var v = r.EnumerateArray().Select(e => e.GetDouble()).ToArray();
            return (v[0] + v[2] / 2, v[1] + v[3] / 2);
        }
    }

    public State? Read()
    {
        try
        {
            if (!File.Exists(path)) return null;
            var doc = JsonDocument.Parse(File.ReadAllText(path));
            return new State { Scene = doc.RootElement.GetProperty("scene").GetInt32(), Root = doc.RootElement, SeenAt = Clock.Now };
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    public State WaitFor(Func<State, bool> condition, double timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < timeout)
        {
            var s = Read();
            if (s != null && condition(s)) return s;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"timed out waiting for {what}");
    }

    /// <summary>Where a thing rests once its screen's entrance is over.</summary>
    public (double X, double Y) Settled(string name)
    {
        WaitFor(s => s.Rect(name) != null, 20, name);
        Thread.Sleep(2500);
        return WaitFor(s => s.Rect(name) != null, 20, name).Rect(name)!.Value;
    }
}

/// <summary>Real pointer input through xdotool.</summary>
internal sealed class Pointer(XDisplay display, string windowName)
{
    private string? _window;

    private string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }

    private string Window
    {
        get
        {
            if (_window != null) return _window;
            for (int i = 0; i < 100; i++)
            {
                var id = Xdo("search", "--name", windowName).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                if (!string.IsNullOrWhiteSpace(id)) return _window = id.Trim();
                Thread.Sleep(200);
            }
            throw new InvalidOperationException("the game window did not appear");
        }
    }

    private static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    public void Move((double X, double Y) p)
    {
        Xdo("mousemove", "--window", Window, I(p.X), I(p.Y), "sleep", "0.05", "mousemove", "--window", Window, I(p.X - 20), I(p.Y + 10));
    }

    public void Click((double X, double Y) p)
    {
        Xdo("mousemove", "--window", Window, I(p.X), I(p.Y), "sleep", "0.08", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
        Thread.Sleep(300);
    }

    /// <summary>Holds a piece and circles with it at sixty moves a second while <paramref name="during"/> runs.</summary>
    public void DragInCircles((double X, double Y) p, double radius, double seconds, Action during)
    {
        var args = new List<string> { "mousemove", "--window", Window, I(p.X), I(p.Y), "sleep", "0.1", "mousedown", "1", "sleep", "0.2" };
        int moves = (int)(seconds * 60);
        for (int i = 0; i < moves; i++)
        {
            double a = i / 60.0 * Math.PI;
            args.AddRange(["mousemove", "--window", Window, I(p.X + radius * Math.Sin(a)), I(p.Y - radius + radius * Math.Cos(a)), "sleep", "0.0166"]);
        }
        args.AddRange(["mouseup", "1"]);
        var t = new Thread(() => Xdo(args.ToArray()));
        t.Start();
        during();
        t.Join();
    }
}
