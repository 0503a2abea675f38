using PicturePuzzle.Hosting;
using PicturePuzzle;
using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;
using PicturePuzzle.Game;
using PicturePuzzle.Sdk.Desktop.Consent;

// Before anything reads a culture: a locale variable the runtime cannot make one of ends the process.
RuntimeCulture.Settle(Environment.GetEnvironmentVariable);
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
if (options.Version)
{
    Console.WriteLine("PicturePuzzle " + GameInfo.Version);
    return 0;
}
return GameProgram.Run(options);

internal static class GameProgram
{
    public static int Run(Options options)
    {
        NativeHeap.ReturnLargeBlocks();
        // Checked before anything opens: the state file is written only over a regular file.
        if (options.StateFile != null && StateFile.Refusal(options.StateFile) is string refusal)
        {
            Console.Error.WriteLine($"PicturePuzzle: refusing --state-file \"{options.StateFile}\": {refusal}");
            return 2;
        }

        PicturePuzzle.Sdk.Desktop.NetworkProfile? adProfile = null;
        if (options.AdNetworkFile != null)
        {
            try
            {
                adProfile = PicturePuzzle.Sdk.Desktop.NetworkProfile.Load(options.AdNetworkFile);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("PicturePuzzle: " + e.Message);
                return 2;
            }
        }
        ConsentProfile? consentProfile = null;
        if (adProfile?.Consent is System.Text.Json.JsonElement consentSection)
        {
            try
            {
                consentProfile = ConsentProfile.FromJson(consentSection);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"PicturePuzzle: ad network profile \"{options.AdNetworkFile}\": {e.Message}");
                return 2;
            }
        }

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"PicturePuzzle: cannot use data folder \"{options.DataDir}\": {e.Message}");
            return 2;
        }

        // One running copy per data folder: a second one would write back its own stale coins and
        // progress over the first one's, and move its log aside. It asks the first to come forward,
        // once it has given a copy that is still quitting the time to let the folder go.
        using var instance = InstanceLock.Take(dataDir, line => Console.Error.WriteLine("PicturePuzzle: " + line), TimeSpan.FromSeconds(2));
        if (instance is null)
        {
            InstanceLock.AskForward(dataDir, line => Console.Error.WriteLine("PicturePuzzle: " + line));
            Console.WriteLine($"PicturePuzzle: already running on the data folder \"{dataDir}\"; asked that window to come forward");
            return 0;
        }
        instance.ForwardAsked();

        var log = new EngineLog();
        // A full disk or a closed console drops that sink with one line on the other; play goes on.
        // The run before this one stays readable as game.prev.log, so a crash can be looked at after a restart.
        using var sinks = new LogSinks(Console.Out, Console.Error,
            LogSinks.OpenFileKeepingPrevious(Path.Combine(dataDir, "game.log"), Path.Combine(dataDir, "game.prev.log"), Console.Error), "game.log");
        log.LineWritten += sinks.Write;
        // The runtime ends the process after this; the stack in the log is what is left to read
        // (and, with a grown-up's consent, what the studio's collector gets).
        PicturePuzzle.Sdk.Desktop.Telemetry.OtlpTelemetry? telemetry = null;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            log.Error("unhandled exception: " + e.ExceptionObject);
            Volatile.Read(ref telemetry)?.ReportUnhandled(e.ExceptionObject);
        };

        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions
            {
                // The title is also the window's class on X11, which the desktop entry names.
                Title = "PicturePuzzle",
                Icon = PicturePuzzle.Game.Scenes.AppIcon.Art(),
                PlacementFile = Path.Combine(dataDir, "window.json"),
            }, log.Line, log.Error);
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
                // A screen at rest looks for work ten times a second where input ends the wait.
                Pacing = new PacingOptions { RestingFps = backend.WakesOnInput ? 10 : 30 },
                Reachability = () => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable,
            });
            var consent = new DesktopConsentSdk(world, dataDir, consentProfile);
            // No collector address (the default build): no exporter, no thread, no queue file.
            var collector = options.Telemetry ?? BuiltInCollector(log);
            if (collector != null)
            {
                Volatile.Write(ref telemetry, new PicturePuzzle.Sdk.Desktop.Telemetry.OtlpTelemetry(new PicturePuzzle.Sdk.Desktop.Telemetry.TelemetryOptions
                {
                    Endpoint = collector,
                    DataFolder = dataDir,
                    Consented = () => consent.StoredAnswer == ConsentAnswer.Consent,
                    UtcNow = () => world.Time.UtcNow,
                    Line = log.Line,
                }));
                consent.AnswerChanged += telemetry!.ConsentChanged;
            }
            // Quitting gives the collector at most a second, after the frame loop has ended.
            using var telemetryAtQuit = telemetry;
            var remoteBase = options.RemoteBase ?? GameInfo.RemoteBase;
            // A profile is for trying the ad package out: it always means the labelled test adverts.
            using var adNetworks = options.AdNetworkFile is null && PicturePuzzle.Sdk.Desktop.DesktopAdNetworks.BuildMode == PicturePuzzle.Sdk.Desktop.AdNetworkMode.House
                ? PicturePuzzle.Sdk.Desktop.DesktopAdNetworks.CreateHouse(world,
                    new PicturePuzzle.Sdk.Desktop.House.HouseAdSettings(PicturePuzzle.Game.Scenes.RemoteAddresses.HouseAdListUnder(remoteBase), Path.Combine(dataDir, "house-ads")), dataDir, telemetry)
                : PicturePuzzle.Sdk.Desktop.DesktopAdNetworks.Create(world, adProfile, dataDir, telemetry);
            // Everything the game is given from outside, at once; the world's shutdown takes it back.
            (adNetworks.Services with
            {
                Consent = consent,
                RemoteBase = remoteBase,
                DeveloperPanel = options.AdTestPanel,
                // The system's user-interface language: on Linux and other Unix sessions the locale
                // variables say it (.NET's own culture there follows LC_ALL/LANG only).
                SystemLanguage = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                    ? Languages.ForLocale(System.Globalization.CultureInfo.CurrentUICulture.Name)
                    : Languages.FromEnvironment(Environment.GetEnvironmentVariable),
            }).Install();
            GameSetup.Install(world);
            world.Scenes.LoadNow(GameSetup.FirstScene);

            // The desktop asks a program to quit with SIGTERM (log-out, a task manager): leave the
            // loop as if the window had been closed, so the store is flushed and we exit 0.
            bool quit = false;
            // A frame that never ends (a stuck drawing or native call) would never see the flag:
            // after a grace period the game is ended from outside, with one line.
            using var quitWatchdog = new QuitWatchdog(TimeSpan.FromSeconds(3), () =>
            {
                log.Error("quit: the game did not stop within 3 s of SIGTERM; ending it now");
                Environment.Exit(1);
            });
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit = true; quitWatchdog.QuitRequested(); });
            using var screenSleep = new ScreenSleep(log.Line);
            var loop = new HostLoop(world, backend)
            {
                ScreenSleep = screenSleep,
                ForwardAsked = instance.ForwardAsked,
                BringForward = backend.BringForward,
                StateFile = options.StateFile is null ? null : new StateFile(options.StateFile, log.Error),
                ScreenshotFile = options.ScreenshotFile,
                ScreenshotAt = options.ScreenshotAt,
            };
            if (loop.Run(stop: () => Volatile.Read(ref quit)) != 0) return 1;
            quitWatchdog.LoopEnded();
            world.Shutdown();
        }
        return 0;
    }

    /// <summary>The collector the build names (the TelemetryEndpoint build property), or null.</summary>
    private static Uri? BuiltInCollector(EngineLog log)
    {
        var text = GameInfo.TelemetryEndpoint;
        if (string.IsNullOrWhiteSpace(text)) return null;
        var uri = PicturePuzzle.Sdk.Desktop.Telemetry.TelemetryOptions.ParseEndpoint(text, out var why);
        if (uri is null) log.Error($"telemetry: the built-in collector address \"{text}\" is not {why}; nothing is sent");
        return uri;
    }
}
