using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The game's executable as built next to these tests, or, when PICTUREPUZZLE_EXE names one, a
/// published self-contained build, which is run directly with the .NET SDK taken off its PATH so
/// that anything it lacks shows.
/// </summary>
internal static class GameExecutable
{
    public static string Path { get; } = Find();

    /// <summary>The published program under test, or null when the tests run the build beside them.</summary>
    public static string? Published { get; } = FindPublished();

    /// <summary>How to start the game: the given program, the published one, or `dotnet PicturePuzzle.dll`.</summary>
    public static ProcessStartInfo StartInfo(string? program = null)
    {
        program ??= Published;
        bool dll = program?.EndsWith(".dll", StringComparison.Ordinal) == true;
        var psi = new ProcessStartInfo(program is null || dll ? "dotnet" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (program is null || dll)
        {
            psi.ArgumentList.Add(program ?? Path);
            return psi;
        }
        psi.Environment["PATH"] = WithoutDotnet(Environment.GetEnvironmentVariable("PATH") ?? "");
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        return psi;
    }

    // Where dotnet sits in a folder of ordinary tools (/usr/bin), that folder is replaced by a copy
    // made of links to everything in it but dotnet, so the game still finds xdg-open and the like.
    private static readonly Dictionary<string, string> Shadows = new(StringComparer.Ordinal);

    /// <summary>The search path given, with the folders that hold dotnet replaced by copies without it.</summary>
    public static string WithoutDotnet(string path)
    {
        var dirs = new List<string>();
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!File.Exists(System.IO.Path.Combine(dir, "dotnet")) || !Directory.Exists(dir))
            {
                dirs.Add(dir);
                continue;
            }
            lock (Shadows)
            {
                if (!Shadows.TryGetValue(dir, out var shadow))
                {
                    shadow = Directory.CreateTempSubdirectory("pp-path-").FullName;
                    foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
                    {
                        var name = System.IO.Path.GetFileName(entry);
                        if (name == "dotnet") continue;
                        try { File.CreateSymbolicLink(System.IO.Path.Combine(shadow, name), entry); } catch (IOException) { }
                    }
                    Shadows[dir] = shadow;
                }
                dirs.Add(shadow);
            }
        }
        return string.Join(':', dirs);
    }

    private static string? FindPublished()
    {
        var exe = Environment.GetEnvironmentVariable("PICTUREPUZZLE_EXE");
        if (string.IsNullOrEmpty(exe)) return null;
        if (!File.Exists(exe)) throw new FileNotFoundException("PICTUREPUZZLE_EXE names no file: " + exe);
        return System.IO.Path.GetFullPath(exe);
    }

    private static string Find()
    {
        var env = Environment.GetEnvironmentVariable("PICTUREPUZZLE_DLL");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        var here = AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar);
        var candidates = new List<string>();
        // Default layout: tests/Window.Tests/bin/<cfg>/net10.0 -> src/PicturePuzzle/bin/<cfg>/net10.0
        var tfm = new DirectoryInfo(here);
        var cfg = tfm.Parent;
        var root = cfg?.Parent?.Parent?.Parent?.Parent;
        if (root != null && cfg != null)
            candidates.Add(System.IO.Path.Combine(root.FullName, "src", "PicturePuzzle", "bin", cfg.Name, tfm.Name, "PicturePuzzle.dll"));
        // Artifacts layout: <artifacts>/bin/Window.Tests/<cfg> -> <artifacts>/bin/PicturePuzzle/<cfg>
        var binDir = tfm.Parent?.Parent;
        if (binDir != null) candidates.Add(System.IO.Path.Combine(binDir.FullName, "PicturePuzzle", tfm.Name, "PicturePuzzle.dll"));
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        throw new FileNotFoundException("cannot find PicturePuzzle.dll; looked at " + string.Join(", ", candidates));
    }

    private static readonly Lazy<string> s_house = new(BuildHouse);

    /// <summary>
    /// A build of the game in house-ads mode: the published one when it is under test (the
    /// release builds that mode), else one built here once, apart from the developer's build.
    /// </summary>
    public static string HouseProgram => Published ?? s_house.Value;

    private static string BuildHouse()
    {
        var cfg = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar)).Parent?.Name ?? "Debug";
        // One folder per clone: test runs of other clones on the same machine build their own.
        var clone = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(RepoRoot())))[..10];
        var artifacts = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"pp-house-build-{Environment.UserName}-{clone}");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "build", System.IO.Path.Combine(RepoRoot(), "src", "PicturePuzzle", "PicturePuzzle.csproj"), "-c", cfg,
                     "-p:AdNetworks=house", "--artifacts-path", artifacts, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("the house-ads build failed:\n" + output.Result + errors);
        return Directory.GetFiles(System.IO.Path.Combine(artifacts, "bin", "PicturePuzzle"), "PicturePuzzle.dll", SearchOption.AllDirectories).Single();
    }

    /// <summary>The repository's top folder (holding PicturePuzzle.slnx), above these tests.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "PicturePuzzle.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no PicturePuzzle.slnx above " + AppContext.BaseDirectory);
    }
}
