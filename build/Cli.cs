/*
 * Maps the build program's command line to one command and a process exit code. Run picks the
 * command from the first argument and hands the work to IconFiles or Release. A command line it
 * cannot use goes through Fail and gives 2, a ReleaseException gives 1, and a release that runs to
 * its end gives the code Release.Run returns.
 */
namespace PicturePuzzle.Build;

internal static class Cli
{
    public const string Usage =
        "usage: dotnet run --project build -- COMMAND\n" +
        "  release [--rid RID]... [--out DIR] [--no-trim] [--no-single-file]\n" +
        "        self-contained downloads for players (default RIDs: linux-x64 win-x64 osx-arm64 osx-x64),\n" +
        "        written to DIR (default: dist/): for linux-x64 the .tar.gz and the Debian package (needs dpkg-deb),\n" +
        "        for win-x64 the .zip and the installer (needs makensis, from NSIS), for macOS a .zip each;\n" +
        "        the Linux build is compiled to machine code with unused code left out (needs clang), unless\n" +
        "        --no-trim (ReadyToRun, untrimmed); --no-single-file leaves a ReadyToRun program as its many\n" +
        "        files (the installer always holds that layout, which CI runs under Wine)\n" +
        "  icons DIR\n" +
        "        the game's icon as PNG files, a Windows .ico and a macOS .icns";

    public static int Run(string[] args)
    {
        // The length test comes first, so args[0] is not read from an empty array.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            // A bare call prints the same text as --help but counts as a usage error.
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            switch (args[0])
            {
                case "icons":
                    // The count includes the command word, so "icons out" passes and "icons a b"
                    // is refused.
                    if (args.Length != 2) return Fail("icons needs one folder");
                    IconFiles.WriteAll(args[1]);
                    Console.WriteLine("icons written to " + Path.GetFullPath(args[1]));
                    return 0;
                case "release":
                    // Skips the command word; null options mean that error holds the reason.
                    var options = ReleaseOptions.Parse(args.AsSpan(1), out var error);
                    if (options is null) return Fail(error!);
                    return new Release(options, Console.WriteLine).Run();
                default:
                    return Fail($"unknown command \"{args[0]}\" (see --help)");
            }
        }
        catch (ReleaseException e)
        {
            // Other exception types are not caught here and reach the caller.
            Console.Error.WriteLine("release: " + e.Message);
            return 1;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("build: " + message);
        return 2;
    }
}
