using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// Runs the real game executable in a real window on a virtual display and drives it from
/// outside, as a player would: real pointer input through xdotool, pictures through ImageMagick,
/// what is on screen through the game's --state-file, what it stored through its settings file.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly Process _game;
    private readonly Display.Lease _display;
    private readonly StringWriter _output = new();
    private string? _windowId;

    private WindowSession(string dataDir, string stateFile, Process game, Display.Lease display)
    {
        DataDir = dataDir;
        StateFile = stateFile;
        _game = game;
        _display = display;
    }

    /// <summary>The X display the game runs on (the test's own).</summary>
    public string DisplayName => _display.Name;

    public string DataDir { get; }
    public string StateFile { get; }
    public string SettingsFile => Path.Combine(DataDir, "settings.json");
    public string Output { get { lock (_output) return _output.ToString(); } }
    public bool HasExited => _game.HasExited;
    public int ExitCode => _game.ExitCode;
    public int ProcessId => _game.Id;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason() => Display.SkipReason;

    /// <summary>A fresh data folder, with settings written into it before the game starts when given.</summary>
    public static string NewDataDir(IDictionary<string, object>? settings = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        if (settings != null) File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(settings));
        return dir;
    }

    public static WindowSession Start(string? dataDir = null, params string[] extraArgs) =>
        Launch(dataDir, passDataDir: true, extraArgs, configure: null);

    /// <summary>Starts the game with extra environment variables (PATH with a stand-in opener, say).</summary>
    public static WindowSession Start(string? dataDir, IReadOnlyDictionary<string, string>? environment, params string[] extraArgs) =>
        Launch(dataDir, passDataDir: true, extraArgs, psi =>
        {
            foreach (var (k, v) in environment ?? new Dictionary<string, string>())
                psi.Environment[k] = k == "PATH" && GameExecutable.Published != null ? GameExecutable.WithoutDotnet(v) : v;
        });

    /// <summary>
    /// Starts the game with its state file in <paramref name="dataDir"/>; the folder is handed to the
    /// game with --data-dir only when <paramref name="passDataDir"/> (otherwise the game must find
    /// it by itself, and <paramref name="configure"/> points it there through the environment).
    /// </summary>
    public static WindowSession Launch(string? dataDir, bool passDataDir, IEnumerable<string> extraArgs,
        Action<ProcessStartInfo>? configure, string? program = null, bool houseAds = false)
    {
        var display = Display.Acquire();
        try
        {
            return Launch(display, dataDir, passDataDir, extraArgs, configure, program, houseAds);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    private static WindowSession Launch(Display.Lease display, string? dataDir, bool passDataDir, IEnumerable<string> extraArgs,
        Action<ProcessStartInfo>? configure, string? program, bool houseAds)
    {
        dataDir ??= NewDataDir();
        extraArgs = extraArgs.ToList();
        // A download runs the studio's own adverts; the tests of the ad package run it with the
        // labelled test ones, which a profile (even an empty one) always means.
        if (!houseAds && !extraArgs.Contains("--ad-network"))
        {
            var profile = Path.Combine(dataDir, "test-ads.json");
            if (!File.Exists(profile)) File.WriteAllText(profile, "{}");
            extraArgs = extraArgs.Concat(["--ad-network", profile]).ToList();
        }
        // A state file is one session's: what an earlier session in the same folder left would
        // read as this game's first scene before it has even set up.
        var stateFile = Path.Combine(dataDir, "state.json");
        File.Delete(stateFile);
        var psi = GameExecutable.StartInfo(program);
        if (passDataDir)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        psi.ArgumentList.Add("--state-file");
        psi.ArgumentList.Add(stateFile);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        // The game runs under a culture whose numbers differ from the invariant ones, so a number
        // written with the machine's culture into the state file or the settings shows up here.
        psi.Environment["LANG"] = "sv_SE.UTF-8";
        psi.Environment["LC_ALL"] = "sv_SE.UTF-8";
        // ...while its words stay English, as the language list of the session says.
        psi.Environment["LANGUAGE"] = "en";
        configure?.Invoke(psi);
        var p = new Process { StartInfo = psi };
        var session = new WindowSession(dataDir, stateFile, p, display);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (session._output) session._output.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (session._output) session._output.WriteLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return session;
    }

    /// <summary>The X11 id of the game's window, waiting for it to appear.</summary>
    public string Window => WindowId;

    /// <summary>A property of the game's window as xprop prints it ("NAME(TYPE) = value"), or "" when unset.</summary>
    public string WindowProperty(string name) => Run("xprop", DisplayName, "-id", WindowId, name);

    // ---------------------------------------------------------------- what the game shows

    public GameState? ReadState()
    {
        try
        {
            if (!File.Exists(StateFile)) return null;
            return GameState.Parse(File.ReadAllText(StateFile));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Waits until the state file satisfies the condition; fails with the game's output when it does not in time.</summary>
    public GameState WaitForState(Func<GameState, bool> condition, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        GameState? last = null;
        while (sw.Elapsed < timeout)
        {
            if (_game.HasExited) throw new Xunit.Sdk.XunitException($"the game exited ({_game.ExitCode}) while waiting for {what}\n{Output}");
            var s = ReadState();
            if (s != null)
            {
                last = s;
                if (condition(s)) return s;
            }
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"timed out after {timeout.TotalSeconds:0} s waiting for {what}; last scene {last?.Scene}\n{Output}");
    }

    /// <summary>
    /// Waits until the rectangles <paramref name="rects"/> picks out stand still: the same count, and
    /// each with the same centre and nearly the same size (a button's gentle pulse aside) in two
    /// snapshots one after the other. What slides, bounces or fades in is then where it rests.
    /// </summary>
    public GameState WaitUntilSteady(Func<GameState, IReadOnlyList<float[]?>?> rects, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        GameState? last = null;
        IReadOnlyList<float[]?>? before = null;
        while (sw.Elapsed < timeout)
        {
            if (_game.HasExited) throw new Xunit.Sdk.XunitException($"the game exited ({_game.ExitCode}) while waiting for {what}\n{Output}");
            var s = ReadState();
            if (s != null && (last == null || s.Time != last.Time))
            {
                last = s;
                var now = rects(s);
                if (now is { Count: > 0 } && before != null && before.Count == now.Count && before.Zip(now).All(p => Resting(p.First, p.Second)))
                    return s;
                before = now is { Count: > 0 } ? now : null;
            }
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"timed out after {timeout.TotalSeconds:0} s waiting for {what} to stand still; last scene {last?.Scene}\n{Output}");
    }

    private static bool Resting(float[]? a, float[]? b)
    {
        if (a is null || b is null || a.Length != 4 || b.Length != 4 || a[2] < 2 || a[3] < 2 || b[2] < 2 || b[3] < 2) return false;
        bool sameCentre = Math.Abs(a[0] + a[2] / 2 - (b[0] + b[2] / 2)) <= 2 && Math.Abs(a[1] + a[3] / 2 - (b[1] + b[3] / 2)) <= 2;
        static bool Near(float x, float y) => Math.Abs(x - y) <= 0.15 * Math.Max(x, y);
        return sameCentre && Near(a[2], b[2]) && Near(a[3], b[3]);
    }

    /// <summary>
    /// The named object once its screen's entrance is over and no full-screen ad covers it: on
    /// screen, not switched off, and at rest, so a click lands where it stays.
    /// </summary>
    public StateObject Settled(string name, TimeSpan? timeout = null)
    {
        var st = WaitUntilSteady(s => s.Named(name) is { ScreenRect: { } r, Interactable: not false } && AdOnScreen(s) == null ? [r] : null,
            timeout ?? TimeSpan.FromSeconds(20), name + " after its entrance");
        return st.Named(name)!;
    }

    /// <summary>A snapshot taken well after this call, so it shows what the game made of input sent before it.</summary>
    public GameState FreshState(TimeSpan? timeout = null)
    {
        // The next snapshot may have been taken a moment before the input was seen; the one after it cannot.
        var t = timeout ?? TimeSpan.FromSeconds(10);
        double seen = ReadState()?.Time ?? -1;
        double next = WaitForState(s => s.Time > seen, t, "the next state file").Time;
        return WaitForState(s => s.Time > next, t, "a fresh state file");
    }

    public JsonDocument? ReadSettings()
    {
        try
        {
            return File.Exists(SettingsFile) ? JsonDocument.Parse(File.ReadAllText(SettingsFile)) : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    public int? StoredInt(string key)
    {
        using var doc = ReadSettings();
        return doc != null && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : null;
    }

    /// <summary>Waits until the settings file holds a number under <paramref name="key"/> that satisfies the condition; returns it.</summary>
    public int WaitForStored(string key, Func<int, bool> condition, TimeSpan timeout, string what)
    {
        WaitForState(_ => StoredInt(key) is int v && condition(v), timeout, what);
        return StoredInt(key)!.Value;
    }

    // ---------------------------------------------------------------- real input

    private string WindowId
    {
        get
        {
            if (_windowId != null) return _windowId;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                var r = Xdo("search", "--name", "^PicturePuzzle$");
                var id = r.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                if (!string.IsNullOrWhiteSpace(id)) return _windowId = id.Trim();
                Thread.Sleep(200);
            }
            throw new Xunit.Sdk.XunitException("the game window did not appear\n" + Output);
        }
    }

    /// <summary>Moves the pointer to window pixels (origin top-left of the game window).</summary>
    public void MoveTo(double x, double y) => Xdo("mousemove", "--window", WindowId, ((int)Math.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)Math.Round(y)).ToString(CultureInfo.InvariantCulture));

    /// <summary>A real click: press, a short hold, release.</summary>
    public void Click(double x, double y)
    {
        MoveTo(x, y);
        Thread.Sleep(80);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
        Xdo("mouseup", "1");
        Thread.Sleep(150);
    }

    public void Click(StateObject o)
    {
        var (x, y) = o.Center ?? throw new Xunit.Sdk.XunitException($"{o.Path} has no rectangle on screen");
        Click(x, y);
    }

    /// <summary>
    /// Taps one point again and again for about <paramref name="seconds"/>: each press held
    /// <paramref name="holdMs"/> ms, then as long released (0 sends press and release back to back).
    /// </summary>
    public void TapRepeatedly(double x, double y, double seconds, int holdMs)
    {
        MoveTo(x, y);
        int taps = Math.Max(1, (int)(seconds * 1000 / Math.Max(2, 2 * holdMs)));
        var args = new List<string>();
        string pause = (holdMs / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);
        for (int i = 0; i < taps; i++)
        {
            if (holdMs == 0)
            {
                args.AddRange(new[] { "click", "1", "sleep", "0.002" });
                continue;
            }
            args.AddRange(new[] { "mousedown", "1", "sleep", pause, "mouseup", "1", "sleep", pause });
        }
        Xdo(args.ToArray());
    }

    /// <summary>Presses at one point, moves in steps, releases at the other.</summary>
    public void Drag(double x1, double y1, double x2, double y2, int steps = 15)
    {
        MoveTo(x1, y1);
        Thread.Sleep(80);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(x1 + (x2 - x1) * i / steps, y1 + (y2 - y1) * i / steps);
            Thread.Sleep(30);
        }
        Thread.Sleep(150);
        Xdo("mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>Presses the button at a point and keeps it down.</summary>
    public void PressAt(double x, double y)
    {
        MoveTo(x, y);
        Thread.Sleep(80);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
    }

    /// <summary>Lets the button go where the pointer is.</summary>
    public void Release() => Xdo("mouseup", "1");

    /// <summary>The game window's size in pixels.</summary>
    public (int W, int H) WindowSize()
    {
        var shell = Xdo("getwindowgeometry", "--shell", WindowId);
        int Read(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal)).Split('=')[1].Trim(), CultureInfo.InvariantCulture);
        return (Read("WIDTH"), Read("HEIGHT"));
    }

    /// <summary>The game window's place on the screen.</summary>
    public (int X, int Y) WindowPosition()
    {
        var shell = Xdo("getwindowgeometry", "--shell", WindowId);
        int Read(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal)).Split('=')[1].Trim(), CultureInfo.InvariantCulture);
        return (Read("X"), Read("Y"));
    }

    /// <summary>Moves the game window, as dragging its title bar would.</summary>
    public void MoveWindow(int x, int y)
    {
        Xdo("windowmove", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(600);
    }

    /// <summary>Ends the game at once with SIGKILL, as a crash or a pulled plug would: nothing is flushed.</summary>
    public void KillNow()
    {
        if (!_game.HasExited) _game.Kill(true);
        _game.WaitForExit();
    }

    /// <summary>Resizes the game window, as dragging its corner would.</summary>
    public void Resize(int width, int height)
    {
        Xdo("windowsize", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(600);
    }

    /// <summary>Gives the game window the keyboard, as clicking into it on a desktop would.</summary>
    public void FocusWindow()
    {
        Xdo("windowfocus", "--sync", WindowId);
        Thread.Sleep(100);
    }

    /// <summary>A real key press and release (an X key name: Tab, Return, space, Escape, Right, F11, 7...).</summary>
    public void Key(string key)
    {
        Xdo("key", "--delay", "60", key);
        Thread.Sleep(120);
    }

    public void KeyDown(string key) => Xdo("keydown", key);

    public void KeyUp(string key) => Xdo("keyup", key);

    /// <summary>The full-screen ad on screen (an object tagged "Ad" that is not a banner), if any.</summary>
    public static StateObject? AdOnScreen(GameState st) =>
        st.Objects.FirstOrDefault(o => o.Active && o.Tag == "Ad" && o.Name is not ("Banner" or "MediumRectangle"));

    /// <summary>
    /// Waits for a full-screen ad, waits until its Close button can be used and clicks it, as a
    /// player would; returns the ad's name (its format) once it has gone.
    /// </summary>
    public string CloseAd(TimeSpan timeout)
    {
        var st = WaitForState(s => AdOnScreen(s) != null, timeout, "a full-screen ad");
        var ad = AdOnScreen(st)!;
        var closePath = ad.Path + "/Close";
        st = WaitForState(s => s.Objects.Any(o => o.Path == closePath && o.Active && o.Interactable == true && o.ScreenRect != null),
            timeout, "the ad's close button");
        Click(st.Objects.First(o => o.Path == closePath));
        WaitForState(s => AdOnScreen(s) == null, timeout, "the ad to close");
        return ad.Name;
    }

    // ---------------------------------------------------------------- the way through the game

    /// <summary>Starts the game on a network that fills every advert at once and lets its Close button be used after two seconds.</summary>
    public static WindowSession StartWithAdsAtOnce(string? dataDir = null)
    {
        dataDir ??= NewDataDir();
        var profile = System.IO.Path.Combine(dataDir, "ads.json");
        File.WriteAllText(profile, """{ "defaults": { "latency": 0.3, "closeDelay": 2 } }""");
        return Start(dataDir, "--ad-network", profile);
    }

    /// <summary>
    /// Waits for the main menu (with the Play button, or what <paramref name="ready"/> asks of it) and
    /// closes the splash's app-open ad, which is still up over it, with a click.
    /// </summary>
    public GameState MenuPastAppOpenAd(Func<GameState, bool>? ready = null, TimeSpan? timeout = null)
    {
        ready ??= st => st.Named("PlayButton") != null;
        var menu = WaitForState(st => st.Scene == 2 && ready(st), timeout ?? TimeSpan.FromSeconds(60), "the main menu");
        Xunit.Assert.Equal("AppOpen", CloseAd(TimeSpan.FromSeconds(15)));
        return menu;
    }

    /// <summary>From the home screen: Play, the easy mode, the Animals pictures, each clicked once it has come in.</summary>
    public void OpenFirstPicture()
    {
        Click(Settled("PlayButton"));
        Click(Settled("ModeEasy"));
        Click(Settled("AnimalsButton"));
    }

    /// <summary>
    /// The first picture ready to play: its pieces in the tray and the outlines that take them on
    /// screen and at rest, the loading screen gone.
    /// </summary>
    public GameState WaitForPicture(TimeSpan? timeout = null)
    {
        var t = timeout ?? TimeSpan.FromSeconds(20);
        WaitForState(st => st.Scene == 3 && st.Active.Count(o => o.Accepts != null) >= 3
            && st.Active.Any(o => o.Components.Contains("cccc")), t, "the first picture");
        return WaitUntilSteady(st => st.Scene == 3 && st.Named("LoadingPanel") == null
                ? st.Active.Where(o => o.ScreenRect != null && (o.Accepts != null || o.Components.Contains("cccc"))).Select(o => o.ScreenRect!).ToList()
                : null,
            t, "the picture's pieces and outlines");
    }

    /// <summary>Drags every piece of <paramref name="picture"/> onto the outline that accepts it and waits for the complete panel.</summary>
    public GameState CompletePicture(GameState picture, TimeSpan? timeout = null)
    {
        foreach (var outline in picture.Active.Where(o => o.Accepts != null).ToList())
        {
            // The trigger child bears the piece's name and sits on the piece's centre.
            var piece = picture.Active.Single(o => o.Name == outline.Accepts && o.Components.Contains("dragScript"));
            var (px, py) = piece.Center!.Value;
            var (ax, ay) = outline.Center!.Value;
            Drag(px, py, ax, ay);
        }
        return WaitForState(st => st.Named("LevelCompletePanel") != null, timeout ?? TimeSpan.FromSeconds(20), "the complete panel");
    }

    /// <summary>The complete panel once its entrance is over: its buttons where they rest.</summary>
    public GameState CompletePanelAtRest(TimeSpan? timeout = null) =>
        WaitUntilSteady(st => st.Named("LevelCompletePanel") is { } panel
                ? st.Active.Where(o => o.Interactable != null && o.ScreenRect != null && o.Path.StartsWith(panel.Path + "/", StringComparison.Ordinal))
                    .Select(o => o.ScreenRect!).ToList()
                : null,
            timeout ?? TimeSpan.FromSeconds(20), "the complete panel");

    /// <summary>
    /// A stand-in for the desktop's opener (xdg-open) in <paramref name="dataDir"/>/bin that writes each
    /// link it is given into <paramref name="dataDir"/>/opened.txt; returns the search path with it
    /// first and that file.
    /// </summary>
    public static (string SearchPath, string Opened) StandInOpener(string dataDir)
    {
        var bin = Directory.CreateDirectory(System.IO.Path.Combine(dataDir, "bin")).FullName;
        var opened = System.IO.Path.Combine(dataDir, "opened.txt");
        var opener = System.IO.Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (bin + ":" + Environment.GetEnvironmentVariable("PATH"), opened);
    }

    /// <summary>Saves the game window as shots/<paramref name="name"/>.png in the data folder and checks that it is no blank picture.</summary>
    public string Shot(string name)
    {
        var png = System.IO.Path.Combine(DataDir, "shots", name + ".png");
        Screenshot(png);
        Xunit.Assert.True(Png.DistinctColours(Png.Load(png)) > 20, $"{name}: the picture is blank");
        return png;
    }

    /// <summary>Saves the game window as a PNG file.</summary>
    public void Screenshot(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Run("import", DisplayName, "-window", WindowId, path);
    }

    /// <summary>Waits for the game to end by itself (after --screenshot, say).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_game.WaitForExit((int)timeout.TotalMilliseconds))
        {
            _game.Kill(true);
            throw new Xunit.Sdk.XunitException($"the game did not exit within {timeout.TotalSeconds:0} s\n{Output}");
        }
        _game.WaitForExit();
        return _game.ExitCode;
    }

    /// <summary>Asks the game to quit the way the desktop does, without waiting for it to end.</summary>
    public void AskToQuit()
    {
        if (!_game.HasExited)
        {
            try { Process.Start("kill", new[] { "-TERM", _game.Id.ToString(CultureInfo.InvariantCulture) })?.WaitForExit(5000); } catch (Exception) { }
        }
    }

    /// <summary>Asks the game to quit the way the desktop does and waits for it to exit.</summary>
    public int Close(TimeSpan? timeout = null)
    {
        AskToQuit();
        if (!_game.WaitForExit((int)(timeout ?? TimeSpan.FromSeconds(20)).TotalMilliseconds))
        {
            _game.Kill(true);
            throw new Xunit.Sdk.XunitException("the game did not exit when asked to\n" + Output);
        }
        _game.WaitForExit();
        return _game.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_game.HasExited) _game.Kill(true);
            _game.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _game.Dispose();
        _display.Dispose();
    }

    private string Xdo(params string[] args) => Run("xdotool", DisplayName, args);

    private static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }
}
