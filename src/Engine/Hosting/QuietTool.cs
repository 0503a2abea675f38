using System.Diagnostics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Starts a desktop tool with its arguments passed one by one (never through a command shell),
/// an empty input and both its outputs read to the end, so it never waits on us.
/// </summary>
public static class QuietTool
{
    /// <summary>
    /// Starts <paramref name="tool"/>; when it ends, <paramref name="exited"/> gets its status and
    /// the last line it wrote to its error output (null for none), possibly on another thread.
    /// A tool that cannot be started throws as <see cref="Process.Start()"/> does.
    /// </summary>
    public static void Start(string tool, IEnumerable<string> args, Action<int, string?> exited)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(exited);
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        string? lastError = null;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data.Trim(); };
        p.Exited += (_, _) =>
        {
            // Both streams are read to their end before the exit is looked at.
            p.WaitForExit();
            int code = p.ExitCode;
            p.Dispose();
            exited(code, lastError);
        };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }
}
