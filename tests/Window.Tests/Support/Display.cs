using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The virtual displays the tests run on. Each test gets an Xvfb of its own, started on the first
/// free number from :140 to :239 (or in the range PICTUREPUZZLE_TEST_DISPLAYS names, "300-399", so
/// test runs on a shared machine can keep to numbers of their own) and stopped when its last
/// session ends: tests running side by side never share a pointer, a keyboard focus or a window
/// search. Sessions one test has open at once share its display, as a second copy of the game
/// started beside the first would. When DISPLAY is set, every test uses that one display, one
/// test at a time.
/// </summary>
internal static class Display
{
    public const string RangeVariable = "PICTUREPUZZLE_TEST_DISPLAYS";

    /// <summary>The display numbers to try: the variable's "FIRST-LAST" when set, else 140 to 239.</summary>
    internal static (int First, int Last) Range(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return (140, 239);
        var parts = setting.Split('-');
        if (parts.Length == 2 && int.TryParse(parts[0], out int first) && int.TryParse(parts[1], out int last) && first >= 1 && first <= last && last < 65536)
            return (first, last);
        throw new InvalidOperationException($"{RangeVariable} must be two display numbers, FIRST-LAST (such as 300-399), not \"{setting}\"");
    }

    /// <summary>One display held by one test: its name, its server (null for a given DISPLAY) and how many sessions use it.</summary>
    internal sealed class Held(string name, Process? server)
    {
        public string Name { get; } = name;
        public Process? Server { get; } = server;
        public int Users;
    }

    // A test runs on one thread from start to end (the window tests are synchronous), so the
    // display a thread holds is the display of the test running on it.
    [ThreadStatic] private static Held? t_held;
    private static readonly object Gate = new();
    private static readonly HashSet<Process> Servers = new();
    private static readonly SemaphoreSlim GivenDisplay = new(1, 1);

    static Display()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Gate)
                foreach (var p in Servers) Stop(p);
        };
    }

    public static string? SkipReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Which("xdotool") != null) return null;
            if (Which("Xvfb") is null) return "no display and no Xvfb on this machine";
            if (Which("xdotool") is null) return "xdotool is not installed";
            return null;
        }
    }

    /// <summary>A display for the calling test, kept until the returned lease and every other lease of the test are disposed.</summary>
    public static Lease Acquire()
    {
        var held = t_held;
        if (held is { Users: > 0 })
        {
            Interlocked.Increment(ref held.Users);
            return new Lease(held);
        }
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            GivenDisplay.Wait();
            held = new Held(given, null);
        }
        else
        {
            held = Start();
        }
        held.Users = 1;
        t_held = held;
        return new Lease(held);
    }

    private static void Release(Held held)
    {
        if (Interlocked.Decrement(ref held.Users) > 0) return;
        if (held.Server is null)
        {
            GivenDisplay.Release();
            return;
        }
        StopServer(held.Server);
    }

    internal static void StopServer(Process server)
    {
        lock (Gate) Servers.Remove(server);
        Stop(server);
        server.Dispose();
    }

    /// <summary>A display one test holds; disposing it lets the display go once no session of the test uses it.</summary>
    public sealed class Lease : IDisposable
    {
        private Held? _held;

        internal Lease(Held held) => _held = held;

        public string Name => (_held ?? throw new ObjectDisposedException(nameof(Lease))).Name;

        /// <summary>The process id of the display server this lease started or shares; null for a display it was given.</summary>
        internal int? ServerId => (_held ?? throw new ObjectDisposedException(nameof(Lease))).Server?.Id;

        public void Dispose()
        {
            var held = Interlocked.Exchange(ref _held, null);
            if (held != null) Release(held);
        }
    }

    private static Held Start()
    {
        var (server, name) = StartServer("1600x900x24");
        return new Held(name, server);
    }

    /// <summary>
    /// Starts an Xvfb of the given screen size and extra server options on the first free number
    /// of the range; the caller stops it with <see cref="StopServer"/>.
    /// </summary>
    internal static (Process Server, string Name) StartServer(string screen, params string[] options)
    {
        var (first, last) = Range(Environment.GetEnvironmentVariable(RangeVariable));
        // One start at a time in this process; other processes are told apart by the lock file.
        lock (Gate)
        {
            for (int n = first; n <= last; n++)
            {
                if (InUse(n)) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", screen, "-nolisten", "tcp" }.Concat(options)) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                // Another test run may have started its server on the same number a moment earlier:
                // the socket is then theirs, and ours exits. The lock file names the winner.
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && LockOwner(n) != p.Id) Thread.Sleep(50);
                if (p.HasExited || LockOwner(n) != p.Id)
                {
                    try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                    p.Dispose();
                    continue;
                }
                Servers.Add(p);
                return (p, $":{n}");
            }
        }
        throw new InvalidOperationException($"could not start Xvfb on any display from :{first} to :{last}");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Stops a server with SIGTERM, so it takes its lock file and socket away, and with SIGKILL if it lingers.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (server.HasExited) return;
            SendSignal(server.Id, 15);
            if (!server.WaitForExit(3000)) server.Kill();
            server.WaitForExit(3000);
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Whether display n belongs to a live server. A server that was killed outright leaves its lock
    /// and socket behind; those would use up every number over many runs, so they are cleared here.
    /// </summary>
    internal static bool InUse(int n)
    {
        string socket = $"/tmp/.X11-unix/X{n}", lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(socket) && !File.Exists(lockFile)) return false;
        var owner = LockOwner(n);
        if (owner is null || Directory.Exists($"/proc/{owner}")) return true;
        try
        {
            File.Delete(lockFile);
            File.Delete(socket);
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
        return false;
    }

    private static int? LockOwner(int display)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{display}-lock").Trim();
            return int.TryParse(text, out var pid) ? pid : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = System.IO.Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
