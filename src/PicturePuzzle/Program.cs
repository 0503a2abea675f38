using PicturePuzzle;
using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;
using PicturePuzzle.Game;

var options = Options.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("PicturePuzzle: " + error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
return GameProgram.Run(options);

internal static class GameProgram
{
    public static int Run(Options options)
    {
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? SettingsStore.DefaultFolder("PicturePuzzle"));
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"PicturePuzzle: cannot use data folder \"{options.DataDir}\": {e.Message}");
            return 2;
        }

        var log = new EngineLog();
        using var logFile = OpenLogFile(Path.Combine(dataDir, "game.log"));
        log.LineWritten += (line, isError) =>
        {
            (isError ? Console.Error : Console.Out).WriteLine(line);
            logFile?.WriteLine(line);
        };

        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions { Title = "PicturePuzzle", PlacementFile = Path.Combine(dataDir, "window.json") }, log.Line, log.Error);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("PicturePuzzle: " + e.Message);
            return 1;
        }

        using (backend)
        {
            var store = new SettingsStore(Path.Combine(dataDir, "settings.json"), log.Error);
            var world = new World(backend, store, log, new WorldOptions
            {
                StartUtc = DateTime.UtcNow,
                AppIdentifier = GameInfo.Identifier,
                AppVersion = GameInfo.Version,
                OpenUrl = url => UrlOpener.Open(url, log.Error),
                Reachability = () => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable,
            });
            if (options.RemoteBase != null) PicturePuzzle.Game.Scenes.RemoteAddresses.Base = options.RemoteBase;
            GameSetup.Install(world);
            world.Scenes.LoadNow(GameSetup.FirstScene);

            // The desktop asks a program to quit with SIGTERM (log-out, a task manager): leave the
            // loop as if the window had been closed, so the store is flushed and we exit 0.
            bool quit = false;
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit = true; });
            double nextState = 0;
            while (!backend.CloseRequested && !Volatile.Read(ref quit))
            {
                world.RunFrame();
                double clock = world.Time.realtimeSinceStartup;
                if (options.StateFile != null && clock >= nextState)
                {
                    nextState = clock + 0.5;
                    TryWriteState(world, options.StateFile, log);
                }
                if (options.ScreenshotFile != null && clock >= options.ScreenshotAt)
                {
                    if (options.StateFile != null) TryWriteState(world, options.StateFile, log);
                    var file = Path.GetFullPath(options.ScreenshotFile);
                    if (!backend.SaveScreenshot(file))
                    {
                        log.Error($"could not save the screenshot to {file}");
                        store.Flush();
                        return 1;
                    }
                    log.Line($"screenshot saved to {file}");
                    break;
                }
                backend.WaitForNextFrame();
            }
            world.Shutdown();
        }
        return 0;
    }

    private static void TryWriteState(World world, string path, EngineLog log)
    {
        try
        {
            StateWriter.Write(world, Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not write the state file {path}: {e.Message}");
        }
    }

    private static StreamWriter? OpenLogFile(string path)
    {
        try
        {
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not open the log file {path}: {e.Message}");
            return null;
        }
    }
}
