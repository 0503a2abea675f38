/*
 * Runs the telemetry export end to end. Start builds a headless game whose analytics events also
 * go to an OtlpTelemetry, Answer works the consent form, and the tests then compare what the
 * OtlpReceiver decoded, what the queue file holds and what the log says. The consent answer,
 * analytics and queue live in the test's own folder, so a second Start in one test finds what the
 * first left. Sending happens on another thread, so checks come after a Flush or poll through
 * Eventually. The last tests call TelemetryRecord, TelemetryQueue and TelemetryOptions directly,
 * with no game running.
 */
using System.Diagnostics;
using PicturePuzzle.Engine;
using PicturePuzzle.Sdk.Desktop;
using PicturePuzzle.Sdk.Desktop.Consent;
using PicturePuzzle.Sdk.Desktop.Telemetry;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Game.Tests.Telemetry;

/// <summary>
/// The telemetry export against a real loopback OTLP/HTTP receiver that decodes what arrives,
/// with the real consent SDK and its form deciding whether anything may leave.
/// </summary>
public sealed class OtlpTelemetryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps a stored answer or a queue
    /// from reaching another case.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pp-otlp-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// In order of creation; Dispose walks it backwards so that what depends on the host goes
    /// before the host.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public OtlpTelemetryTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The restart test disposes its first telemetry and host by itself, and they are disposed
    /// again here, so both have to bear a second Dispose. A folder that cannot be deleted does not
    /// fail the test.
    /// </summary>
    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        AdPlatform.Install();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Spelled out here, so it has to stay equal to TelemetryQueue.FileName; the checks that the
    /// file is absent mean something only while the two agree.
    /// </summary>
    private string QueueFile => Path.Combine(_folder, "telemetry-queue.jsonl");

    /// <summary>The game at its start scene with the consent form up, its analytics also going to the collector.</summary>
    private (HeadlessHost Host, DesktopConsentSdk Consent, OtlpTelemetry Telemetry) Start(Uri collector, long queueBytes = 1 << 20, double sendTimeout = 2)
    {
        var host = GameHost.Create(dataFolder: _folder);
        _owned.Add(host);
        // The SDK is in place before the start scene loads, because that scene brings up the form
        // which Answer clicks.
        var consent = new DesktopConsentSdk(host.World, _folder);
        ConsentPlatform.Sdk = consent;
        // Consented reads the stored answer at each call, so a changed answer counts without
        // building the export again. UtcNow is the world's clock, which lets a test compare a
        // record's time with the game's. The 40 ms interval keeps the waits in the tests short.
        var telemetry = new OtlpTelemetry(new TelemetryOptions
        {
            Endpoint = collector,
            DataFolder = _folder,
            Consented = () => consent.StoredAnswer == ConsentAnswer.Consent,
            UtcNow = () => host.World.Time.UtcNow,
            Line = host.Log.Line,
            ExportInterval = TimeSpan.FromMilliseconds(40),
            SendTimeout = TimeSpan.FromSeconds(sendTimeout),
            QueueBytes = queueBytes,
        });
        _owned.Add(telemetry);
        consent.AnswerChanged += telemetry.ConsentChanged;
        // From here on AdPlatform.Analytics writes analytics.jsonl in the folder and hands the
        // same events to the telemetry.
        _owned.Add(AdNetworksKit.Install(host.World, null, _folder, telemetry));
        host.LoadScene(GameSetup.StartScene);
        host.RunFrames(5);
        return (host, consent, telemetry);
    }

    /// <summary>
    /// Takes the name of a button on the form's card, "Consent" or "DoNotConsent". The click alone
    /// settles nothing: the frames after it let the gate appear, and those after the held answer
    /// let the choice take effect.
    /// </summary>
    private static void Answer(HeadlessHost host, string button)
    {
        host.ClickInterface(host.Get("ConsentForm/Card/" + button));
        host.RunFrames(3);
        // The answer is a grown-up's: the gate first.
        Access.GrownUpsTests.HoldAnswer(host);
        host.RunFrames(3);
    }

    /// <summary>Waits in real time (the export has its own thread) until <paramref name="condition"/> holds.</summary>
    private static bool Eventually(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        // Looks once more after the deadline, so a condition that came true during the last sleep
        // still counts.
        return condition();
    }

    /// <summary>
    /// The null case leaves the form unanswered, which has to hold records back just as a no does.
    /// </summary>
    [Theory]
    [InlineData("Consent")]
    [InlineData("DoNotConsent")]
    [InlineData(null)]
    public void Records_leave_only_after_Consent_with_the_event_name_as_body_its_time_and_a_resource_that_names_only_the_game(string? button)
    {
        using var collector = new OtlpReceiver();
        var (host, _, telemetry) = Start(collector.Endpoint);
        AdPlatform.Analytics.LogEvent("Before_Answer");
        // Flushing before the form is answered makes sure the export has dealt with this event by
        // then, so its absence later is not a matter of timing.
        Assert.True(telemetry.Flush(TimeSpan.FromSeconds(5)));
        if (button != null) Answer(host, button);

        // No frame runs between this reading and the two events, so the world's clock stands still
        // and their times must match it to within a millisecond.
        var when = host.World.Time.UtcNow;
        AdPlatform.Analytics.LogEvent("Admob_iAd_Loaded_H_Ecpm");
        AdPlatform.Analytics.LogEvent("Unity_Inter_Show");
        Assert.True(telemetry.Flush(TimeSpan.FromSeconds(5)));

        // analytics.jsonl keeps every event, whatever the answer.
        var kept = PicturePuzzle.Sdk.Desktop.Analytics.JsonlAnalytics.Read(Path.Combine(_folder, "analytics.jsonl")).Select(e => e.Name).ToList();
        Assert.Contains("Before_Answer", kept);
        Assert.Contains("Unity_Inter_Show", kept);
        if (button != "Consent")
        {
            // That nothing arrives cannot be polled for, so this waits out five export intervals
            // of 40 ms.
            Thread.Sleep(200);
            Assert.Equal(0, collector.Requests);
            Assert.False(File.Exists(QueueFile));
            return;
        }
        Assert.True(Eventually(() => collector.Records.Count(r => r.Body is "Admob_iAd_Loaded_H_Ecpm" or "Unity_Inter_Show") == 2));
        // Whatever the game itself logged after the answer may come along; nothing from before it.
        Assert.DoesNotContain(collector.Records, r => r.Body == "Before_Answer");
        var records = collector.Records.Where(r => r.Body is "Admob_iAd_Loaded_H_Ecpm" or "Unity_Inter_Show").ToList();
        Assert.Equal(new[] { "Admob_iAd_Loaded_H_Ecpm", "Unity_Inter_Show" }, records.Select(r => r.Body));
        Assert.All(records, r => Assert.Equal(9, r.Severity)); // INFO
        Assert.All(records, r => Assert.InRange((r.Utc - when).TotalMilliseconds, -1, 1));
        var resource = records[0].Resource;
        // The whole key set is compared, so a resource attribute added by a library, such as a
        // host or process name, fails the test too.
        Assert.Equal(new[] { "os.type", "service.name", "service.version" }, resource.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("PicturePuzzle", resource["service.name"]);
        Assert.Equal(GameInfo.Version, resource["service.version"]);
        Assert.Equal("linux", resource["os.type"]);
        Assert.Empty(records[0].Attributes);
        // The file goes only once the export has seen the collector's reply, which can be a moment
        // after the receiver has the records, hence the wait.
        Assert.True(Eventually(() => !File.Exists(QueueFile)));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Records_wait_on_disk_while_the_collector_is_down_and_arrive_once_it_answers_even_after_a_restart_with_one_line_per_outage()
    {
        // Nothing listens on this port until the receiver is opened on it further down, so the
        // first run's sends fail to connect.
        int port = OtlpReceiver.FreePort();
        var down = new Uri($"http://127.0.0.1:{port}");
        var (host, _, telemetry) = Start(down);
        Answer(host, "Consent");
        // Flushing after each event gives the export several failed sends, while the log may show
        // only one line for the outage.
        for (int i = 0; i < 5; i++)
        {
            AdPlatform.Analytics.LogEvent("Event_" + i);
            telemetry.Flush(TimeSpan.FromSeconds(5));
        }
        Assert.True(File.Exists(QueueFile));
        // One line per record, so five events make five lines however often the sends were tried.
        Assert.Equal(5, File.ReadAllLines(QueueFile).Length);
        Assert.Single(host.Log.Lines, l => l.Contains("did not take the records", StringComparison.Ordinal));

        // The game quits with the collector still down; the next start finds the queue.
        telemetry.Dispose();
        host.Dispose();
        // Listens before the game starts again, so the second run meets no outage and its log must
        // hold no complaint.
        using var collector = new OtlpReceiver(port);
        // Same folder, so the stored yes still stands: the queue is sent without a call to Answer.
        var (again, _, _) = Start(down);
        Assert.True(Eventually(() => collector.Records.Count >= 5), $"{collector.Requests} requests, {collector.Records.Count} records; " + string.Join(" | ", again.Log.Lines.Where(l => l.Contains("telemetry"))));
        // An exact sequence: the old records arrive oldest first, with none lost and none sent
        // twice.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "Event_" + i), collector.Records.Select(r => r.Body).Where(b => b.StartsWith("Event_", StringComparison.Ordinal)));
        Assert.True(Eventually(() => !File.Exists(QueueFile)));
        AdPlatform.Analytics.LogEvent("After");
        Assert.True(Eventually(() => collector.Records.Any(r => r.Body == "After")));
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("did not take", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refusing_collector_is_reported_once_and_told_again_when_it_takes_the_records()
    {
        using var collector = new OtlpReceiver { Status = 503 };
        var (host, _, telemetry) = Start(collector.Endpoint);
        Answer(host, "Consent");
        for (int i = 0; i < 4; i++)
        {
            AdPlatform.Analytics.LogEvent("Refused_" + i);
            telemetry.Flush(TimeSpan.FromSeconds(5));
        }
        // At least two refusals are needed for the single log line below to show that repeats are
        // left out.
        Assert.True(collector.Requests >= 2);
        var line = Assert.Single(host.Log.Lines, l => l.Contains("did not take the records", StringComparison.Ordinal));
        Assert.Contains("503", line);

        collector.Status = 200;
        // Twice the usual wait, since the records go out only when the export next tries after its
        // refusals.
        Assert.True(Eventually(() => collector.Records.Count(r => r.Body.StartsWith("Refused_", StringComparison.Ordinal)) == 4, 20));
        Assert.True(Eventually(() => host.Log.Lines.Any(l => l.Contains("takes the records again", StringComparison.Ordinal))));
    }

    /// <summary>
    /// HTTP clients commonly follow a 302 with a GET but repeat the POST and its body for 307 and
    /// 308, so both ways of following a redirect are covered.
    /// </summary>
    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_a_refusal_the_records_stay_queued_and_nothing_goes_where_it_points(int status)
    {
        // A live receiver that would take the records, so a redirect that was followed would show
        // up in its request count.
        using var elsewhere = new OtlpReceiver();
        using var collector = new OtlpReceiver { Status = status, Location = elsewhere.Endpoint + "v1/logs" };
        var (host, _, telemetry) = Start(collector.Endpoint);
        Answer(host, "Consent");
        AdPlatform.Analytics.LogEvent("Redirected");
        telemetry.Flush(TimeSpan.FromSeconds(5));

        Assert.True(collector.Requests >= 1);
        Assert.Equal(0, elsewhere.Requests);
        // The record is still in the file after the flush, so a redirect must not count as
        // delivery.
        Assert.Contains(File.ReadAllLines(QueueFile), l => l.Contains("Redirected", StringComparison.Ordinal));
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Assert.Single(host.Log.Lines, l => l.Contains("did not take the records", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reply_that_is_not_http_reaches_the_log_as_clean_text()
    {
        // The reply holds NUL characters and an escape sequence that clears a terminal, which the
        // error text could otherwise carry into the log.
        using var collector = new OtlpReceiver { Raw = "\0\0SSH-2.0-x\u001b[2J\r\n\0garbage\r\n\r\n"u8.ToArray() };
        var (host, _, telemetry) = Start(collector.Endpoint);
        Answer(host, "Consent");
        AdPlatform.Analytics.LogEvent("To_Nowhere");
        telemetry.Flush(TimeSpan.FromSeconds(5));

        var line = Assert.Single(host.Log.Lines, l => l.Contains("did not take the records", StringComparison.Ordinal));
        // IsControl also covers carriage return and line feed, so the reply can neither break the
        // entry into several lines nor steer a terminal.
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.True(File.Exists(QueueFile));
    }

    [Fact]
    public void The_exporter_takes_no_setting_from_the_environment()
    {
        var retry = Path.Combine(_folder, "otlp-retry");
        // Variables the OpenTelemetry exporter can read by itself: the first two would add headers
        // to each request, the others would have it keep failed batches in a folder of its own,
        // outside the queue and its consent rule.
        var set = new Dictionary<string, string>
        {
            ["OTEL_EXPORTER_OTLP_HEADERS"] = "x-leak=from-the-environment",
            ["OTEL_EXPORTER_OTLP_LOGS_HEADERS"] = "x-leak-logs=from-the-environment",
            ["OTEL_DOTNET_EXPERIMENTAL_OTLP_RETRY"] = "disk",
            ["OTEL_DOTNET_EXPERIMENTAL_OTLP_DISK_RETRY_DIRECTORY_PATH"] = retry,
        };
        // Set before Start, because the exporter is built there and would read them at that point.
        foreach (var (k, v) in set) Environment.SetEnvironmentVariable(k, v);
        try
        {
            // Refuses first, so that a disk retry, if it were switched on, would have a failed
            // batch to store.
            using var collector = new OtlpReceiver { Status = 503 };
            var (host, _, telemetry) = Start(collector.Endpoint);
            Answer(host, "Consent");
            AdPlatform.Analytics.LogEvent("Refused");
            telemetry.Flush(TimeSpan.FromSeconds(5));
            collector.Status = 200;
            AdPlatform.Analytics.LogEvent("Taken");
            Assert.True(Eventually(() => collector.Records.Any(r => r.Body == "Taken"), 20));

            Assert.NotEmpty(collector.Heads);
            Assert.All(collector.Heads, h => Assert.DoesNotContain("x-leak", h, StringComparison.OrdinalIgnoreCase));
            // An empty retry folder is accepted; what counts is that no batch was written into it.
            Assert.False(Directory.Exists(retry) && Directory.EnumerateFileSystemEntries(retry).Any(), "the exporter kept batches in the retry folder");
        }
        finally
        {
            // The variables belong to the whole process; setting null removes them, so later tests
            // do not see them.
            foreach (var k in set.Keys) Environment.SetEnvironmentVariable(k, null);
        }
    }

    [Fact]
    public void Saying_no_later_drops_what_waits_at_once_and_nothing_leaves_after_it()
    {
        int port = OtlpReceiver.FreePort();
        // Nobody listens yet, so the record logged after the yes has to wait on disk.
        var (host, consent, telemetry) = Start(new Uri($"http://127.0.0.1:{port}"));
        Answer(host, "Consent");
        AdPlatform.Analytics.LogEvent("While_Yes");
        telemetry.Flush(TimeSpan.FromSeconds(5));
        Assert.True(File.Exists(QueueFile));

        // The grown-up answers the form again, in the corner, with no.
        consent.Settle(ConsentAnswer.DoNotConsent);
        // Two seconds instead of the usual ten: the file has to go because of the answer, not at
        // some later send.
        Assert.True(Eventually(() => !File.Exists(QueueFile), 2));
        AdPlatform.Analytics.LogEvent("After_No");
        // Opened on the awaited port only after the no, so a record that was still waiting would
        // now reach it.
        using var collector = new OtlpReceiver(port);
        telemetry.Flush(TimeSpan.FromSeconds(5));
        Thread.Sleep(200);
        Assert.Equal(0, collector.Requests);
        // Covers memory as well as disk: neither the record from before the no nor the one after
        // it is kept.
        Assert.Equal(0, telemetry.Waiting);
    }

    [Fact]
    public void A_collector_that_never_answers_holds_up_no_frame_and_the_waiting_records_stay_bounded()
    {
        using var collector = new OtlpReceiver { Hang = true };
        // Small enough that the events below overflow it many times over.
        const long cap = 16 * 1024;
        // A bare world whose frames do little but hand events to the export, with a "consent" already on file.
        File.WriteAllText(Path.Combine(_folder, ConsentRecord.FileName), "{\"answer\":\"consent\",\"answeredUtc\":\"2026-05-06T07:08:09Z\"}");
        using var host = new HeadlessHost(_folder);
        var consent = new DesktopConsentSdk(host.World, _folder);
        using var telemetry = new OtlpTelemetry(new TelemetryOptions
        {
            Endpoint = collector.Endpoint,
            DataFolder = _folder,
            Consented = () => consent.StoredAnswer == ConsentAnswer.Consent,
            UtcNow = () => host.World.Time.UtcNow,
            Line = host.Log.Line,
            ExportInterval = TimeSpan.FromMilliseconds(20),
            SendTimeout = TimeSpan.FromSeconds(30),
            QueueBytes = cap,
        });
        telemetry.LogEvent("First");
        // Makes sure the first send is already stuck before the frames are timed.
        Assert.True(Eventually(() => collector.Requests == 1));

        // The export thread now waits on the collector; the frames go on.
        var frame = new Stopwatch();
        double longest = 0;
        int at = 0, late = 0;
        for (int i = 0; i < 3000; i++)
        {
            if (i == 100) (longest, late) = (0, 0); // past the first calls' compilation
            frame.Restart();
            // The export's own share (analytics.jsonl's file, rotating at its cap, is not measured here).
            for (int k = 0; k < 10; k++) telemetry.LogEvent("Frame_Event_" + i);
            host.Step();
            if (frame.Elapsed.TotalMilliseconds > 16) late++;
            if (frame.Elapsed.TotalMilliseconds > longest) (longest, at) = (frame.Elapsed.TotalMilliseconds, i);
        }
        // A frame that waited for the collector would last as long as the send's 30 s timeout; an
        // export that did its work on the frame would make frame after frame late. A busy machine
        // (the test projects run side by side) lets the odd frame in a hundred run late by itself.
        Assert.True(longest < 250, $"the longest frame took {longest:0.0} ms (frame {at})");
        // Frames 100 to 2999 are counted, 2900 in all, so 29 late ones are one in a hundred.
        Assert.True(late <= 29, $"{late} of 2900 frames took longer than 16 ms (the longest {longest:0.0} ms, frame {at})");
        // The first request is still open, and no second one may be started beside it.
        Assert.Equal(1, collector.Requests);
        // 30,000 events handed over: only a bounded number wait, in memory and on disk together.
        Assert.True(Eventually(() => File.Exists(QueueFile)));
        // Allows 1024 records in memory plus 16384 / 20 = 819 on disk, 1843 in all. Twenty bytes
        // is a low guess for a line, whose timestamp alone is that long, so the limit is generous
        // yet far below the number handed over.
        Assert.InRange(telemetry.Waiting, 1, 1024 + (int)(cap / 20));
        Assert.InRange(new FileInfo(QueueFile).Length, 1, cap);

        // Quitting with the send still hanging takes at most about a second.
        var quit = Stopwatch.StartNew();
        telemetry.Dispose();
        // Far below the 30 s send timeout, so Dispose has to give up on the open request instead
        // of waiting for it.
        Assert.InRange(quit.Elapsed.TotalSeconds, 0, 1.5);
    }

    [Fact]
    public void An_unhandled_exception_arrives_as_an_error_record_with_its_type_and_stack_and_no_home_folder()
    {
        using var collector = new OtlpReceiver();
        var (host, _, telemetry) = Start(collector.Endpoint);
        Answer(host, "Consent");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With an empty home the checks for its absence below would say nothing.
        Assert.False(string.IsNullOrEmpty(home));
        Exception thrown;
        try
        {
            // Really thrown, so it carries a stack trace. The outer exception is only constructed
            // and has none, so this method's name in the exported stack comes from the inner one.
            throw new FileNotFoundException($"Could not find file '{Path.Combine(home, ".local", "share", "PicturePuzzle", "levels.json")}'");
        }
        catch (FileNotFoundException e)
        {
            thrown = new InvalidOperationException("level load failed under " + home, e);
        }

        telemetry.ReportUnhandled(thrown);
        Assert.True(Eventually(() => collector.Records.Count == 1));
        var r = collector.Records[0];
        Assert.Equal(17, r.Severity); // ERROR
        Assert.Equal("unhandled exception", r.Body);
        Assert.Equal("System.InvalidOperationException", r.Attributes["exception.type"]);
        var stack = r.Attributes["exception.stacktrace"];
        Assert.Contains("FileNotFoundException", stack);
        Assert.Contains(nameof(An_unhandled_exception_arrives_as_an_error_record_with_its_type_and_stack_and_no_home_folder), stack);
        Assert.Contains("~/.local/share/PicturePuzzle/levels.json", stack);
        // The message is the outer exception's own, with the home at its very end, where no slash
        // follows.
        Assert.Equal("level load failed under ~", r.Attributes["exception.message"]);
        foreach (var value in r.Attributes.Values.Append(r.Body)) Assert.DoesNotContain(home + "/", value);
    }

    /// <summary>
    /// The home counts only as a whole folder name: /home/kid/src becomes ~/src, while /home/kidney
    /// and /home/kid.d stay as they are. A slash at the end of the home makes no difference, a
    /// Windows home is found with either kind of slash, and an empty home changes nothing.
    /// </summary>
    [Theory]
    [InlineData("/home/kid", "at /home/kid/src/A.cs:line 3", "at ~/src/A.cs:line 3")]
    [InlineData("/home/kid/", "'/home/kid'", "'~'")]
    [InlineData("/home/kid", "/home/kidney/x and /home/kid.d", "/home/kidney/x and /home/kid.d")]
    [InlineData("C:\\Users\\Kid", "C:\\Users\\Kid\\AppData\\x and C:/Users/Kid/y", "~\\AppData\\x and ~/y")]
    [InlineData("", "/home/kid/x", "/home/kid/x")]
    public void The_home_folder_is_written_as_a_tilde_and_nothing_that_merely_starts_like_it(string home, string text, string expected) =>
        Assert.Equal(expected, TelemetryRecord.WithoutHome(text, home));

    /// <summary>
    /// The first case has no line end, as when writing stopped halfway through a record.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":\"2026-05-06T07:0")]
    // Whole lines whose strings are no text (lone surrogates): as unreadable as a torn one.
    [InlineData("{\"time\":\"2026-05-06T07:08:09Z\",\"level\":\"info\",\"body\":\"\\ud800\"}\n")]
    [InlineData("{\"time\":\"2026-05-06T07:08:09Z\",\"level\":\"error\",\"body\":\"unhandled exception\",\"message\":\"a\\udc00\"}\n")]
    public void The_queue_file_keeps_the_newest_records_under_its_cap_and_skips_an_unreadable_line(string bad)
    {
        var errors = new List<string>();
        // At some 60 bytes or more a line, the 200 records come to at least 12,000 bytes, so a cap
        // of 4096 forces the older ones out.
        var queue = new TelemetryQueue(_folder, 4096, errors.Add);
        var lines = Enumerable.Range(0, 200).Select(i => new TelemetryRecord(new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc), false, "Event_" + i).ToLine()).ToList();
        queue.Append(lines);
        Assert.InRange(new FileInfo(queue.FilePath).Length, 1, 4096);
        // Peek gives the oldest first, so the newest record is the last one.
        Assert.Equal(lines[^1], queue.Peek(1000)[^1]);
        Assert.DoesNotContain(lines[0], queue.Peek(1000));
        int kept = queue.Count;

        // Written past the queue object, whose own count therefore stays at the good lines and
        // serves as the yardstick for the reload.
        File.AppendAllText(queue.FilePath, bad);
        var again = new TelemetryQueue(_folder, 4096, errors.Add);
        again.Load();
        Assert.Equal(kept, again.Count);
        Assert.Equal(queue.Peek(1000), again.Peek(1000));
        // Removing the last waiting record deletes the file instead of leaving an empty one.
        again.RemoveDelivered(again.Peek(kept));
        Assert.False(File.Exists(queue.FilePath));
        Assert.Empty(errors);
    }


    /// <summary>
    /// Opening a pipe that has no writer would block, so the queue has to find out what kind of
    /// file it is before it reads.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("link out")]
    [InlineData("too large")]
    public void A_queue_file_that_is_not_a_plain_small_file_is_set_aside_with_one_line_and_a_new_queue_begins(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var errors = new List<string>();
        var path = Path.Combine(_folder, TelemetryQueue.FileName);
        // Lies outside the test's folder, so Dispose does not remove it and the finally block
        // below does.
        var outside = Path.Combine(Path.GetTempPath(), "pp-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep me");
        switch (kind)
        {
            case "fifo": Fifo.Make(path, 0x1B6); break;
            case "link out": File.CreateSymbolicLink(path, outside); break;
            // Three times the queue's cap of 4096 bytes.
            default: File.WriteAllBytes(path, new byte[3 * 4096]); break;
        }
        try
        {
            var queue = new TelemetryQueue(_folder, 4096, errors.Add);
            queue.Load();
            Assert.Equal(0, queue.Count);
            var line = Assert.Single(errors);
            Assert.Contains(path, line);
            queue.Append(new[] { new TelemetryRecord(new DateTime(2026, 5, 6, 0, 0, 0, DateTimeKind.Utc), false, "Fresh").ToLine() });
            // Append must create a regular file at the same path; writing through the link would
            // have changed the file outside.
            Assert.Equal(FileKindResult.Regular, FileKind.Of(path));
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Equal("keep me", File.ReadAllText(outside));
            // Still only the line from Load: once the odd file is set aside, appending has nothing
            // more to report.
            Assert.Single(errors);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// A base address gets v1/logs added without a doubled slash, and one that already ends in it
    /// is left alone. Other schemes, a missing scheme, a user name with password and a query are
    /// all turned down with a reason.
    /// </summary>
    [Theory]
    [InlineData("http://collector:4318", "http://collector:4318/v1/logs")]
    [InlineData("https://c.example/otlp/", "https://c.example/otlp/v1/logs")]
    [InlineData("https://c.example/v1/logs", "https://c.example/v1/logs")]
    [InlineData("ftp://c.example/", null)]
    [InlineData("c.example:4318", null)]
    [InlineData("https://user:pw@c.example/", null)]
    [InlineData("https://c.example/?key=1", null)]
    public void A_collector_address_is_http_or_https_and_the_logs_go_under_v1_logs(string text, string? posted)
    {
        var uri = TelemetryOptions.ParseEndpoint(text, out var why);
        if (posted is null)
        {
            Assert.Null(uri);
            Assert.NotNull(why);
            return;
        }
        Assert.Equal(posted, TelemetryOptions.LogsAddress(uri!).ToString());
    }
}
