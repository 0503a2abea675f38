using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PicturePuzzle.Hosting;

using PicturePuzzle.Engine;

/// <summary>
/// Keeps the screen awake while the game asks for it (<see cref="ApplicationInfo.keepScreenOn"/>),
/// where the platform allows: Windows through the thread's execution state, macOS through a
/// <c>caffeinate</c> that holds a power assertion while the game runs, Linux by telling the
/// desktop's screen saver about activity every <see cref="NudgeSeconds"/> seconds
/// (<c>xdg-screensaver reset</c>, or SimulateUserActivity over the session bus with
/// <c>dbus-send</c> or <c>gdbus</c>; an inhibit made by a short-lived tool would end with it).
/// Where none of these is there, one line says so.
/// </summary>
internal sealed class ScreenSleep : IDisposable
{
    public const double NudgeSeconds = 30;

    private static readonly string[] XdgReset = { "reset" };
    private static readonly string[] DbusSend =
    {
        "--session", "--type=method_call", "--dest=org.freedesktop.ScreenSaver", "/org/freedesktop/ScreenSaver",
        "org.freedesktop.ScreenSaver.SimulateUserActivity",
    };
    private static readonly string[] GdbusCall =
    {
        "call", "--session", "--dest", "org.freedesktop.ScreenSaver", "--object-path", "/org/freedesktop/ScreenSaver",
        "--method", "org.freedesktop.ScreenSaver.SimulateUserActivity",
    };

    private readonly Action<string> _line;
    private readonly Func<string, string?> _findTool;
    private readonly Func<string, string[], Action<int>, bool> _run;
    private readonly bool _linux, _mac, _windows;
    private (string Tool, string[] Args)? _nudge;
    private bool _chosen, _reported, _held;
    private double _nextNudge = double.NegativeInfinity;
    private Process? _caffeinate;

    public ScreenSleep(Action<string> line)
        : this(line, FindOnPath, RunQuietly, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), OperatingSystem.IsMacOS(), OperatingSystem.IsWindows())
    {
    }

    /// <param name="findTool">The full path of a program by name, or null when it is not installed.</param>
    /// <param name="run">Starts a program without waiting; calls back with its exit status. False when it could not start.</param>
    public ScreenSleep(Action<string> line, Func<string, string?> findTool, Func<string, string[], Action<int>, bool> run, bool linux, bool mac = false, bool windows = false)
    {
        _line = line ?? throw new ArgumentNullException(nameof(line));
        _findTool = findTool;
        _run = run;
        _linux = linux;
        _mac = mac;
        _windows = windows;
    }

    /// <summary>Call once a frame with the game's wish and the real clock.</summary>
    public void Update(bool keepOn, double realTime)
    {
        if (_windows) { Hold(keepOn, HoldWindows); return; }
        if (_mac) { Hold(keepOn, HoldMac); return; }
        if (!_linux || !keepOn || realTime < _nextNudge) return;
        _nextNudge = realTime + NudgeSeconds;
        if (!_chosen)
        {
            _chosen = true;
            _nudge = Choose();
            if (_nudge is null)
            {
                CannotKeep("no xdg-screensaver, and no dbus-send or gdbus on a session bus");
                return;
            }
        }
        if (_nudge is not { } n) return;
        if (!_run(n.Tool, n.Args, code => { if (code != 0) CannotKeep(FormattableString.Invariant($"{Path.GetFileName(n.Tool)} ended with status {code}")); }))
            CannotKeep($"{Path.GetFileName(n.Tool)} could not be started");
    }

    private (string, string[])? Choose()
    {
        if (_findTool("xdg-screensaver") is string xdg) return (xdg, XdgReset);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        if (_findTool("dbus-send") is string send) return (send, DbusSend);
        if (_findTool("gdbus") is string gdbus) return (gdbus, GdbusCall);
        return null;
    }

    private void CannotKeep(string why)
    {
        lock (_line)
        {
            if (_reported) return;
            _reported = true;
        }
        _nudge = null;
        _line($"screen sleep: cannot keep the screen awake here ({why}); it may go to sleep during play");
    }

    private void Hold(bool keepOn, Func<bool, bool> apply)
    {
        if (keepOn == _held) return;
        _held = keepOn;
        if (!apply(keepOn) && keepOn) CannotKeep("the system refused");
    }

    private const uint EsContinuous = 0x80000000, EsSystemRequired = 0x1, EsDisplayRequired = 0x2;

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);

    private static bool HoldWindows(bool on)
    {
        try
        {
            return SetThreadExecutionState(on ? EsContinuous | EsSystemRequired | EsDisplayRequired : EsContinuous) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private bool HoldMac(bool on)
    {
        if (!on)
        {
            StopCaffeinate();
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("caffeinate") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-d", "-w", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            _caffeinate = Process.Start(psi);
            _caffeinate?.StandardInput.Close();
            return _caffeinate != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    private void StopCaffeinate()
    {
        try
        {
            if (_caffeinate is { HasExited: false }) _caffeinate.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        _caffeinate?.Dispose();
        _caffeinate = null;
    }

    public void Dispose()
    {
        if (_windows && _held) HoldWindows(false);
        StopCaffeinate();
        _held = false;
    }

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    // Starts a tool quietly; false when it cannot be started.
    private static bool RunQuietly(string tool, string[] args, Action<int> exited)
    {
        try
        {
            QuietTool.Start(tool, args, (code, _) => exited(code));
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
