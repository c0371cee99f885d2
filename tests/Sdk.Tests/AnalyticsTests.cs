/*
 * Tests the analytics manager and the platform beneath it: holding events and configuration reads
 * until a fetch succeeds, dropping them on time-out, cleaning names and values, writing the events
 * file and reporting failed fetches. AnalyticsRig builds the service tree on a fake clock, loads
 * it and waits for the dependency check. A test then logs or reads, lets the fetch finish or moves
 * the clock, and compares the sent events and the exact log lines. The fetch completes on a worker
 * thread, so tests wait on its task instead of stepping frames. The last class mainly drives the
 * platform without a manager.
 */
using System.Text.Json;
using QORA;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Sdk.Tests;

/// <summary>The analytics child started through the service tree, on the fake clock.</summary>
internal sealed class AnalyticsRig : IDisposable
{
    /// <summary>
    /// One string, one whole number and one boolean, so typed reads of each kind have a value to
    /// find.
    /// </summary>
    public const string Config = """{ "greeting": "hi", "max_lives": 3, "sale": true }""";

    /// <summary>
    /// Settings and file must be in place before Load, because loading starts the manager and,
    /// after a good dependency check, its fetch. A null config writes no file, which leaves the
    /// fetch with whatever default the settings ship.
    /// </summary>
    public AnalyticsRig(string? config = Config, Action<AnalyticsPlatformSettings>? change = null)
    {
        F = new SdkFixture((s, fx) => ServiceTree.Build(s, fx.Settings()));
        change?.Invoke(F.Analytics);
        if (config != null)
        {
            F.WriteConfig(config);
        }

        F.Load();
        Manager = Singleton<AnalyticsManager>.Instant!;
        SdkFixture.Wait(Manager.StartupTask, "the dependency check");
    }

    public SdkFixture F { get; }

    public AnalyticsManager Manager { get; }

    public AnalyticsPlatform Platform => Manager.Platform;

    /// <summary>Lets the fetch's latency pass and waits for its completion handling.</summary>
    public void CompleteFetch()
    {
        // The fetch has to be under way before the clock moves; a latency timer set after the
        // advance would not fall due and the wait below would fail.
        SdkFixture.WaitUntil(() => Manager.LastFetchTask != null, "the fetch to start");
        F.Time.Advance(F.Analytics.FetchLatency);
        SdkFixture.Wait(Manager.LastFetchTask, "the fetch");
    }

    /// <summary>
    /// Fails on no match and on several, so a test that uses it also proves that the event was not
    /// sent twice.
    /// </summary>
    public SentEvent Single(string name) => Assert.Single(Platform.Events(), e => e.Name == name);

    public void Dispose() => F.Dispose();
}

public class AnalyticsEventTests
{
    /// <summary>
    /// Null values are kept as given, and a repeated key takes the last value.
    /// </summary>
    private static Dictionary<string, object?> Table(params (string K, object? V)[] entries)
    {
        var d = new Dictionary<string, object?>();
        foreach (var (k, v) in entries)
        {
            d[k] = v;
        }

        return d;
    }

    /// <summary>
    /// Spaces become underscores one for one, and characters outside the ASCII letters, digits,
    /// underscore, plus and minus are dropped. In the last case Ü, ï and the tab vanish while the
    /// two spaces give two underscores.
    /// </summary>
    [Theory]
    [InlineData("Level 1 (easy)!", "Level_1_easy")]
    [InlineData("a+b-c", "a+b-c")]
    [InlineData("", "")]
    [InlineData("Ünïcode  tab\tname", "ncode__tabname")]
    public void CheckerKeepsLettersDigitsAndUnderscorePlusMinus(string input, string expected)
    {
        using var rig = new AnalyticsRig();
        Assert.Equal(expected, rig.Manager.Checker(input));
    }

    [Fact]
    public void AnEventBeforeTheFetchIsHeldThenSentCleanedAtTheFetchWithItsCallTimeParameters()
    {
        using var rig = new AnalyticsRig();
        var table = Table(("level name", "Level 1 (easy)!"));
        var sending = rig.Manager.LogEventWithParameter("level_start", table);
        // Changing the table after the call must not reach the event: the parameters count as they
        // were when it was logged.
        table["level name"] = "changed later";
        rig.F.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(rig.Platform.Events());
        Assert.False(sending.IsCompleted);

        var fetchedAt = rig.F.Time.GetUtcNow();
        rig.CompleteFetch();
        Assert.True(SdkFixture.Finished(sending));

        var e = rig.Single("level_start");
        Assert.Equal("Level_1_easy", e["level_name"]);
        // The event carries its sending time. The logging time lies a second before fetchedAt, so
        // it would give -1 s and fall outside the range.
        Assert.InRange(e.Time - fetchedAt, TimeSpan.Zero, TimeSpan.FromSeconds(2));
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> LogEvent level_start- Key = level_name -  Value =Level_1_easy <=="));
    }

    [Fact]
    public void AnEventAfterTheFetchGoesOutAtOnceAndIsWrittenAsAJsonLine()
    {
        using var rig = new AnalyticsRig();
        rig.CompleteFetch();
        rig.Manager.LogEventLevel(5, LEVEL_STATE_EVENT.win_level);
        Assert.Equal("5", rig.Single("win_level")["id_level"]);

        rig.Platform.Flush();
        var line = Assert.Single(File.ReadAllLines(Path.Combine(rig.F.DataDir, AnalyticsPlatform.EventsFileName)));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("win_level", doc.RootElement.GetProperty("name").GetString());
        Assert.True(DateTimeOffset.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
        var p = Assert.Single(doc.RootElement.GetProperty("params").EnumerateArray().ToList());
        Assert.Equal("id_level", p.GetProperty("name").GetString());
        // The level is passed as an integer but goes out as text, so both the type and the value
        // in the file are strings.
        Assert.Equal("string", p.GetProperty("type").GetString());
        Assert.Equal("5", p.GetProperty("value").GetString());
    }

    [Fact]
    public void TheRevenueEventKeepsItsTypesAndOrderInTheFile()
    {
        using var rig = new AnalyticsRig(change: s => s.FetchMode = FetchMode.Fail);
        // Logging on the platform directly skips the manager's wait and cleaning: the event is
        // recorded without any configuration, and the space in Some Network survives.
        rig.Platform.LogEvent(
            "paid_ad_impression_value",
            AnalyticsParameter.OfText("ad_platform", "Mediation"),
            AnalyticsParameter.OfText("ad_source", "Some Network"),
            AnalyticsParameter.OfFloat("value", 0.0125),
            AnalyticsParameter.OfInteger("count", 2),
            AnalyticsParameter.OfText("currency", "USD"));
        rig.Platform.Flush();
        var line = Assert.Single(File.ReadAllLines(rig.Platform.EventsFilePath));
        using var doc = JsonDocument.Parse(line);
        var ps = doc.RootElement.GetProperty("params").EnumerateArray().ToList();
        Assert.Equal(new[] { "ad_platform", "ad_source", "value", "count", "currency" },
            ps.ConvertAll(p => p.GetProperty("name").GetString()));
        Assert.Equal("Some Network", ps[1].GetProperty("value").GetString());
        Assert.Equal("float", ps[2].GetProperty("type").GetString());
        Assert.Equal(0.0125, ps[2].GetProperty("value").GetDouble());
        Assert.Equal("integer", ps[3].GetProperty("type").GetString());
        Assert.Equal(2, ps[3].GetProperty("value").GetInt64());
    }

    [Fact]
    public void WithoutTheConfigurationAnEventTimesOutAfterSixMinutesAndIsDropped()
    {
        using var rig = new AnalyticsRig(change: s => s.FetchMode = FetchMode.Fail);
        // This fetch completes as a failure, so the events logged below have nothing to release
        // them but their time-out.
        rig.CompleteFetch();
        Assert.Equal(1, rig.F.Count("Fetching data..."));
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch encountered an error <=="));
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch failed for unknown reason <=="));

        rig.Manager.LogEventWithOneParam("offline_event");
        // Logging the second event 30 s later gives it its own deadline: the first times out at
        // 360 s, the second at 390 s.
        rig.F.Time.Advance(TimeSpan.FromSeconds(30));
        rig.Manager.LogClickBtnEvent("play", "home");
        var timeout = SdkFixture.Tag + "==>Logevent offline_event fail, becuz time out! Check your network please!<==";
        // The first event is now 359 s old, one second short of its limit, so nothing may be
        // reported yet.
        rig.F.Time.Advance(TimeSpan.FromSeconds(329));
        Assert.Equal(0, rig.F.Count(timeout));
        rig.F.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, rig.F.Count(timeout));
        Assert.Equal(0, rig.F.Count(SdkFixture.Tag + "==>Logevent btn_click fail, becuz time out! Check your network please!<=="));
        rig.F.Time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==>Logevent btn_click fail, becuz time out! Check your network please!<=="));
        Assert.Equal(0, rig.Manager.WaitingCount);
        Assert.Empty(rig.Platform.Events());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyTableOrAnAbsentValueSendsAndLogsNothing(bool absentValue)
    {
        using var rig = new AnalyticsRig();
        rig.CompleteFetch();
        rig.F.Log.Clear();
        // One null value is enough to drop the whole event, even though parameter a has a good
        // value.
        var table = absentValue ? Table(("a", "1"), ("b", null)) : Table();
        rig.Manager.LogEventWithParameterAsync("quiet", table);
        Assert.Empty(rig.Platform.Events());
        Assert.Empty(rig.F.Log.Snapshot());
    }

    /// <summary>
    /// The parts are joined with underscores and then cleaned. A level of -1 is left out while 0 is
    /// kept, and a custom part that is empty or blank is left out too, so no trailing underscore
    /// appears.
    /// </summary>
    [Theory]
    [InlineData("play", "home", -1, "  ", "play_home")]
    [InlineData("play", "home", 0, "x", "play_home_0_x")]
    [InlineData("shop", "menu", 3, "", "shop_menu_3")]
    [InlineData("go on", "pause (1)", -1, "a b", "go_on_pause_1_a_b")]
    public void ClickIdsAreBuiltThenCleaned(string name, string screen, int level, string custom, string expected)
    {
        using var rig = new AnalyticsRig();
        rig.CompleteFetch();
        rig.Manager.LogClickBtnEvent(name, screen, level, custom);
        rig.Manager.LogClickRewardBtnEvent(name, screen, level, custom);
        Assert.Equal(expected, rig.Single("btn_click")["id_click"]);
        Assert.Equal(expected, rig.Single("reward_ad_on_click")["id_click"]);
    }

    /// <summary>
    /// The part after ad_ is open until the first show event and resume from then on. The part
    /// after show comes from adTypeShow, which a show event sets to resume once it has been
    /// reported.
    /// </summary>
    [Fact]
    public void AppOpenEventsReportOpenUntilTheFirstDisplayThenResume()
    {
        using var rig = new AnalyticsRig();
        rig.CompleteFetch();
        var m = rig.Manager;
        m.LogADResumeEvent(AD_STATE.load);
        m.adTypeShow = AD_TYPE.open;
        m.LogADResumeEvent(AD_STATE.show, "Net A");
        Assert.Equal(AD_TYPE.resume, m.adTypeShow);
        m.LogADResumeEvent(AD_STATE.load);
        // Setting the type back to open separates the two parts: the next show gives
        // ad_resume_show_open, and the failure after it gives ad_resume_show_resume_fail.
        m.adTypeShow = AD_TYPE.open;
        m.LogADResumeEvent(AD_STATE.show);
        m.LogADResumeEvent(AD_STATE.show_fail);
        m.LogEventClickAds(AD_TYPE.banner, "Net B");

        var stats = rig.Platform.Events().ConvertAll(e => e["ad_load_stats"]);
        Assert.Equal(new[] { "ad_open_load", "ad_open_show_open", "ad_resume_load", "ad_resume_show_open", "ad_resume_show_resume_fail",
            "ad_banner_click" }, stats);
        // The network name goes through the same cleaning as other values.
        Assert.Equal("Net_A", rig.Platform.Events()[1]["ad_source"]);
    }

    [Fact]
    public void TheCrashTestAidRaisesOnTheFirstAndEverySixtyFirstCall()
    {
        using var rig = new AnalyticsRig();
        var raised = new List<int>();
        for (int i = 0; i < 130; i++)
        {
            try
            {
                rig.Manager.throwExceptionEvery60Updates();
            }
            catch (InvalidOperationException e) when (e.Message == "test exception please ignore")
            {
                raised.Add(i);
            }
        }

        // Two raises are 61 calls apart, with sixty quiet calls between them; 130 calls are enough
        // to see two full gaps.
        Assert.Equal(new[] { 0, 61, 122 }, raised);
    }

    [Fact]
    public void EventsAddedByEightThreadsWhileTheFetchReleasesTheWaitsAreAllSentOnce()
    {
        using var rig = new AnalyticsRig();
        SdkFixture.WaitUntil(() => rig.Manager.LastFetchTask != null, "the fetch to start");
        const int threads = 8, perThread = 1500;
        // The extra place is for the test thread, so the clock moves just as the eight workers
        // start and the release overlaps their logging.
        using var barrier = new Barrier(threads + 1);
        var reads = new List<Task<ConfigValue>>[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int id = t;
            // A list belongs to one worker and is read here only after Join, so it needs no lock.
            reads[id] = new List<Task<ConfigValue>>();
            workers[t] = new Thread(() =>
            {
                barrier.SignalAndWait();
                for (int i = 0; i < perThread; i++)
                {
                    rig.Manager.LogEventWithParameterAsync("burst", new Dictionary<string, object?> { ["thread"] = id, ["seq"] = i });
                    if (i % 10 == 0)
                    {
                        reads[id].Add(rig.Manager.GetConfigValueRemote("greeting"));
                    }
                }
            });
            workers[t].Start();
        }

        barrier.SignalAndWait();
        rig.F.Time.Advance(rig.F.Analytics.FetchLatency);
        SdkFixture.Wait(rig.Manager.LastFetchTask, "the fetch");
        foreach (var w in workers)
        {
            w.Join();
        }

        var seen = new HashSet<(string, string)>();
        foreach (var e in rig.Platform.Events())
        {
            // Thread and sequence number together identify an event, and Add returns false for a
            // pair already seen. With no repeats, 8 x 1500 = 12,000 distinct pairs mean that none
            // was lost either.
            Assert.True(seen.Add((e["thread"]!, e["seq"]!)), "sent twice: " + e["thread"] + "/" + e["seq"]);
        }

        Assert.Equal(threads * perThread, seen.Count);
        foreach (var list in reads)
        {
            Assert.All(list, r => Assert.Equal("hi", SdkFixture.Result(r).StringValue));
        }

        Assert.Equal(0, rig.Manager.WaitingCount);
        // Seven minutes is past the six-minute time-out, so a wait left behind by the release
        // would show up here as a late send or an error.
        rig.F.Time.Advance(TimeSpan.FromMinutes(7));
        Assert.Equal(threads * perThread, rig.Platform.Events().Count);
        Assert.DoesNotContain(rig.F.Log.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void SendingReturnsAtOnceWithThousandsWaitingOnTimersNotThreads()
    {
        using var rig = new AnalyticsRig();
        int threadsBefore = ThreadPool.ThreadCount;
        for (int i = 0; i < 5000; i++)
        {
            rig.Manager.LogEventWithOneParam("bulk");
        }

        Assert.Equal(5000, rig.Manager.WaitingCount);
        // If a waiting event blocked a pool thread, 5000 of them would push the pool far beyond
        // four extra threads.
        Assert.InRange(ThreadPool.ThreadCount, 0, threadsBefore + 4);
        rig.CompleteFetch();
        Assert.Equal(5000, rig.Platform.Events().Count);
        Assert.Equal(0, rig.Manager.WaitingCount);
    }
}

public class RemoteConfigTests
{
    [Fact]
    public void AReadBeforeTheFetchIsAnsweredAtTheFetchAndOneAfterAtOnce()
    {
        using var rig = new AnalyticsRig();
        var got = new List<ConfigValue>();
        var pending = rig.Manager.GetValueRemote("greeting", got.Add);
        var typed = rig.Manager.GetConfigValueRemote("max_lives");
        // The callback has not run yet: before the fetch, the read stays pending instead of
        // answering with an empty value.
        Assert.Empty(got);
        rig.CompleteFetch();
        Assert.True(SdkFixture.Finished(pending));
        Assert.Equal("hi", Assert.Single(got).StringValue);
        Assert.Equal(3, SdkFixture.Result(typed).LongValue);
        Assert.True(rig.Manager.isFetchDOne);
        Assert.Equal(new[] { "greeting", "max_lives", "sale" }, rig.Manager.KeyConfigs);

        var after = rig.Manager.GetConfigValueRemote("sale");
        // Once the configuration is active, the task is already complete when the call returns,
        // with no clock advance.
        Assert.True(after.IsCompleted);
        Assert.True(SdkFixture.Result(after).BooleanValue);
        Assert.Contains(rig.F.Log.Snapshot(),
            e => e.Message.StartsWith(SdkFixture.Tag + "==> Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch completed successfully! <=="));
    }

    [Fact]
    public void AMissingKeyIsAnErrorWithoutACallbackAndAnEmptyValue()
    {
        using var rig = new AnalyticsRig();
        rig.CompleteFetch();
        bool called = false;
        rig.Manager.GetValueRemoteAsync("nope", _ => called = true);
        var value = SdkFixture.Result(rig.Manager.GetConfigValueRemote("nope"));
        Assert.False(called);
        Assert.False(value.HasData);
        // Both reads log the missing key, but they end differently: the callback is not run, while
        // the typed read completes with a value that has no data.
        Assert.Equal(2, rig.F.Count(SdkFixture.Tag + "==>Remote dont have key nope !<=="));
    }

    [Fact]
    public void AReadTimesOutAfterSixMinutesWhenTheServerIsUnreachable()
    {
        using var rig = new AnalyticsRig();
        // Reachability is overridden on the engine, which the platform asks, so the fetch fails
        // although its settings are normal.
        rig.F.Engine.App.ReachabilityOverride = NetworkReachability.NotReachable;
        bool called = false;
        rig.Manager.GetValueRemoteAsync("greeting", _ => called = true);
        var typed = rig.Manager.GetConfigValueRemote("greeting");
        rig.CompleteFetch();
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch failed for unknown reason <=="));
        // Both reads began before the fetch, so six more minutes on top of its latency take them
        // past their limit.
        rig.F.Time.Advance(TimeSpan.FromMinutes(6));
        Assert.True(SdkFixture.Finished(typed));
        Assert.False(SdkFixture.Result(typed).HasData);
        Assert.False(called);
        // One line for the callback read and one for the typed read.
        Assert.Equal(2, rig.F.Count(SdkFixture.Tag + "==>Fetch data greeting fail, becuz time out! Check your network please!<=="));
    }

    /// <summary>
    /// Calls made at the start wait 360 s at most. A fetch landing at 358.5 s still answers them;
    /// one at 359.5 s does not, although their time-out is reported only at 360 s.
    /// </summary>
    [Theory]
    [InlineData(358.5, true)]
    [InlineData(359.5, false)]
    public void AFetchThatLandsInTheLastWaitingStepIsTooLate(double fetchSeconds, bool answered)
    {
        using var rig = new AnalyticsRig(change: s => s.FetchLatency = TimeSpan.FromSeconds(fetchSeconds));
        bool called = false;
        rig.Manager.GetValueRemoteAsync("greeting", _ => called = true);
        rig.Manager.LogEventWithOneParam("early");
        var typed = rig.Manager.GetConfigValueRemote("max_lives");
        SdkFixture.WaitUntil(() => rig.Manager.LastFetchTask != null, "the fetch to start");
        rig.F.Time.Advance(TimeSpan.FromSeconds(10));
        // Made 10 s later, this read has its deadline at 370 s and is answered in both cases,
        // which proves that the late fetch itself succeeded.
        var later = rig.Manager.GetConfigValueRemote("sale");

        // Ten seconds have already passed, so this brings the clock to exactly fetchSeconds after
        // the start.
        rig.F.Time.Advance(TimeSpan.FromSeconds(fetchSeconds - 10));
        SdkFixture.Wait(rig.Manager.LastFetchTask, "the fetch");
        var readTimeout = SdkFixture.Tag + "==>Fetch data greeting fail, becuz time out! Check your network please!<==";
        var eventTimeout = SdkFixture.Tag + "==>Logevent early fail, becuz time out! Check your network please!<==";
        Assert.True(SdkFixture.Result(later).BooleanValue);
        Assert.Equal(answered, called);
        Assert.Equal(answered, typed.IsCompleted);
        Assert.Equal(answered ? 1 : 0, rig.Platform.Events().Count);
        // In the late case the early calls are neither answered nor timed out at this point.
        Assert.Equal(0, rig.F.Count(readTimeout));

        // Brings the clock to 360 s after the start: half a second more when the fetch took 359.5
        // s.
        rig.F.Time.Advance(TimeSpan.FromSeconds(360 - fetchSeconds));
        // A timed-out typed read completes normally with an empty value, so Result does not throw
        // in either case.
        Assert.Equal(answered, SdkFixture.Result(typed).HasData);
        Assert.Equal(answered, called);
        Assert.Equal(answered ? 0 : 1, rig.F.Count(readTimeout));
        Assert.Equal(answered ? 0 : 1, rig.F.Count(eventTimeout));
        Assert.Equal(answered ? 1 : 0, rig.Platform.Events().Count);
        Assert.Equal(0, rig.Manager.WaitingCount);
    }

    [Fact]
    public void ABlockingReadOnTheMainThreadIsAnsweredWithoutTheMainThread()
    {
        using var rig = new AnalyticsRig();
        // The read below blocks this thread, so another one must complete the fetch. It first
        // waits until the read is counted as waiting, or the fetch could finish early and nothing
        // would have blocked.
        var fetcher = new Thread(() =>
        {
            SdkFixture.WaitUntil(() => rig.Manager.WaitingCount == 1, "the read to wait");
            rig.CompleteFetch();
        });
        fetcher.Start();
        var value = rig.Manager.GetConfigValueRemoteAsync("greeting");
        fetcher.Join();
        Assert.Equal("hi", value.StringValue);
    }

    [Theory]
    [InlineData(null, "not found at")]
    [InlineData("{ \"a\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("{ \"a\": { \"b\": 1 } }", "must be a string, a number or a boolean")]
    public void AMissingOrMalformedFileFailsTheFetchAndSaysWhy(string? content, string problem)
    {
        // A missing file fails only in a build that ships no default; a damaged file fails whatever is shipped.
        using var rig = new AnalyticsRig(config: content, change: a => a.DefaultConfig = content == null ? null : a.DefaultConfig);
        rig.CompleteFetch();
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch encountered an error <=="));
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch failed for unknown reason <=="));
        // One warning has to name both the file and the problem, so that a person editing the
        // configuration can find the mistake.
        Assert.Contains(rig.F.Log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains(AnalyticsPlatform.ConfigFileName,
            StringComparison.Ordinal) && e.Message.Contains(problem, StringComparison.Ordinal));
        Assert.False(rig.Manager.isFetchDOne);
        // Frames still run after the failed fetch, so the failure does not stop the game.
        rig.F.Frames(2);
    }

    [Fact]
    public void AFreshStartWithoutAnOverrideFetchesTheShippedConfiguration()
    {
        using var rig = new AnalyticsRig(config: null);
        rig.Manager.LogEventWithOneParam("first_start");
        rig.CompleteFetch();

        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch completed successfully! <=="));
        Assert.Equal(0, rig.F.Count(SdkFixture.Tag + "==> Fetch failed for unknown reason <=="));
        // Using the shipped default is a normal start, so nothing above information level may be
        // logged.
        Assert.DoesNotContain(rig.F.Log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.True(rig.Manager.isFetchDOne);
        Assert.Equal(["config_version"], rig.Manager.KeyConfigs);
        Assert.Equal("1", rig.Platform.GetValue("config_version").StringValue);
        // An event logged with just a name carries a parameter called value, set to 1.
        Assert.Equal("1", rig.Single("first_start")["value"]);
        Assert.False(File.Exists(rig.Platform.ConfigFilePath), "the shipped configuration is served, not copied");
    }

    [Fact]
    public void TheDataFolderFileOverridesTheShippedConfiguration()
    {
        using var rig = new AnalyticsRig();
        rig.CompleteFetch();
        Assert.Equal(["greeting", "max_lives", "sale"], rig.Manager.KeyConfigs);
        // The file replaces the shipped configuration as a whole; the two are not merged, so the
        // shipped key is absent.
        Assert.False(rig.Platform.GetValue("config_version").HasData);
    }

    /// <summary>
    /// The cases come from the shared list, so a kind added there is tested here too.
    /// </summary>
    public static TheoryData<string> HostileKinds => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void AHostileConfigurationFileFailsTheFetchPromptlyNamingTheFile(string kind)
    {
        using var rig = new AnalyticsRig(config: null);
        HostileFiles.Make(kind, rig.Platform.ConfigFilePath);

        // The time limit turns a read stuck on a special file into a test failure instead of a run
        // that hangs.
        HostileFiles.WithinSeconds(20, () =>
        {
            rig.CompleteFetch();
            return true;
        });

        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + "==> Fetch failed for unknown reason <=="));
        Assert.Contains(rig.F.Log.Snapshot(),
            e => e.Level == LogLevel.Warning && e.Message.Contains(rig.Platform.ConfigFilePath, StringComparison.Ordinal));
        Assert.False(rig.Manager.isFetchDOne);
        Assert.Equal(LastFetchStatus.Failure, rig.Platform.Info.LastFetchStatus);
    }

    [Theory]
    [InlineData(FetchMode.Cancel, "==> Fetch canceled. <==", null)]
    [InlineData(FetchMode.Throttle, "==> Fetch encountered an error <==", "==> Fetch throttled until ")]
    public void CancelledAndThrottledFetchesSaySo(FetchMode mode, string outcome, string? status)
    {
        using var rig = new AnalyticsRig(change: s => s.FetchMode = mode);
        rig.CompleteFetch();
        Assert.Equal(1, rig.F.Count(SdkFixture.Tag + outcome));
        if (status != null)
        {
            // The line has a varying time in its middle, so only its start and end are compared.
            Assert.Contains(rig.F.Log.Snapshot(), e => e.Message.StartsWith(SdkFixture.Tag + status, StringComparison.Ordinal)
                && e.Message.EndsWith(" <==", StringComparison.Ordinal));
        }

        // Cancelled and throttled fetches have reasons of their own, so the unknown-reason line
        // must stay out of the log.
        Assert.False(rig.F.Any(e => e.Message.Contains("Fetch failed for unknown reason", StringComparison.Ordinal)));
        Assert.False(rig.Manager.isFetchDOne);
    }

    [Fact]
    public void ALaterFetchCanStillSucceed()
    {
        using var rig = new AnalyticsRig(change: s => s.FetchMode = FetchMode.Fail);
        rig.CompleteFetch();
        // Logged after the first fetch has failed, this event keeps waiting within its six minutes
        // and is released by the second fetch.
        rig.Manager.LogEventWithOneParam("waiting");
        // The mode has to change before the new fetch is started, or that one would fail as well.
        rig.F.Analytics.FetchMode = FetchMode.Normal;
        rig.Manager.FetchRemoteConfig();
        rig.CompleteFetch();
        Assert.True(rig.Manager.isFetchDOne);
        Assert.Equal("1", rig.Single("waiting")["value"]);
    }

    [Theory]
    [InlineData(DependencyStatus.Missing)]
    [InlineData(DependencyStatus.UpdateRequired)]
    public void UnavailableDependenciesAreLoggedAndStartUpStillCompletes(DependencyStatus status)
    {
        using var rig = new AnalyticsRig(change: s => s.DependencyStatus = status);
        rig.F.Frames(2);
        // A failed dependency check is logged once and ends analytics start-up early: no fetch
        // begins and crash collection stays off, while the rest of the start-up still reports
        // done.
        Assert.Equal(1, rig.F.Count($"{SdkFixture.Tag}==> Could not resolve all analytics dependencies: {status} <=="));
        Assert.Equal(1, rig.F.Count("=====> Init done all! <====="));
        Assert.Equal(0, rig.F.Count("Fetching data..."));
        Assert.False(rig.Platform.CrashCollectionEnabled);
    }

    [Fact]
    public void MessagingIsLoggedAndTheTokenNeverIs()
    {
        using var rig = new AnalyticsRig();
        Assert.True(rig.Platform.CrashCollectionEnabled);
        Assert.True(rig.Platform.HasDefaultApp);
        rig.Platform.DeliverToken("secret-token-4711");
        rig.Platform.DeliverMessage("sender-42");
        // The lines are waited for, since they need not be in the log when the deliver calls
        // return. The search for the token comes last, after its arrival has been logged.
        SdkFixture.WaitUntil(() => rig.F.Count(SdkFixture.Tag + "==> Received Registration Token <==") == 1, "the token line");
        SdkFixture.WaitUntil(() => rig.F.Count("Received a new message from: sender-42") == 1, "the message line");
        Assert.False(rig.F.Any(e => e.Message.Contains("secret-token-4711", StringComparison.Ordinal)));
    }
}

public class AnalyticsPlatformTests
{
    /// <summary>
    /// Zero latencies let fetches finish without moving a clock, and no events file is written. The
    /// object is shared between tests, so none of them may change it.
    /// </summary>
    private static readonly AnalyticsPlatformSettings s_fast = new()
    {
        DependencyCheckLatency = TimeSpan.Zero,
        FetchLatency = TimeSpan.Zero,
        TokenLatency = null,
        WriteFile = false
    };

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.Missing)]
    public void TheDependencyCheckAnswersTheSettingOnAWorkerThread(DependencyStatus status)
    {
        var platform = new AnalyticsPlatform("",
            settings: new AnalyticsPlatformSettings { DependencyStatus = status, DependencyCheckLatency = TimeSpan.FromMilliseconds(100) });
        int caller = Environment.CurrentManagedThreadId;
        // ExecuteSynchronously runs the continuation on the thread that completes the check, so
        // its ID shows where that was. The 100 ms latency matters: on a task already finished, the
        // continuation would run on the caller and the IDs would match.
        var completedOn = platform.CheckAndFixDependenciesAsync().ContinueWith(t => (t.Result, Environment.CurrentManagedThreadId),
            TaskContinuationOptions.ExecuteSynchronously);
        var (result, thread) = SdkFixture.Result(completedOn);
        Assert.Equal(status, result);
        Assert.NotEqual(caller, thread);
        Assert.Equal(DependencyStatus.Available, new AnalyticsPlatformSettings().DependencyStatus);
    }

    [Fact]
    public void WithoutADataFolderTheFetchFailsInsteadOfReadingTheWorkingDirectory()
    {
        var platform = new AnalyticsPlatform("", settings: s_fast);
        var fetch = platform.FetchAsync(TimeSpan.Zero);
        // Wait wraps the failure in an AggregateException. If the fetch hung, Wait would return
        // false after five seconds and the missing exception would fail the test.
        var e = Assert.Throws<AggregateException>(() => fetch.Wait(TimeSpan.FromSeconds(5)));
        Assert.Contains("No data folder", Assert.IsType<RemoteConfigException>(e.InnerException).Message);
        Assert.Equal(LastFetchStatus.Failure, platform.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, platform.Info.LastFetchFailureReason);
        Assert.Empty(platform.GetKeys());
    }

    [Fact]
    public void AManagerGivenNoPlatformMakesOneOnTheDataFolderThatAsksTheEngineForTheNetwork()
    {
        // The manager is created alone, without the service tree, so nothing hands it a platform
        // and it has to make one.
        using var f = new SdkFixture((s, _) => s.Create("Analytics").AddComponent<AnalyticsManager>());
        f.Load();
        var manager = Singleton<AnalyticsManager>.Instant!;
        var platform = manager.Platform;
        // A second read returns the same object, so the platform is made once and keeps its state.
        Assert.Same(platform, manager.Platform);
        Assert.Equal(f.DataDir, platform.DataDirectory);
        f.Engine.App.ReachabilityOverride = NetworkReachability.NotReachable;
        // The engine is asked on each call: the override set below changes the answer of the same
        // platform.
        Assert.False(platform.IsReachable!());
        f.Engine.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(platform.IsReachable!());
    }

    [Fact]
    public void ActivationMakesTheFetchedKeysActiveAndTypedValuesReadable()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Sub(AnalyticsPlatform.ConfigFileName), """{ "b": true, "n": 2.5, "s": "x" }""");
        var platform = new AnalyticsPlatform(dir.Path, settings: s_fast);
        Assert.True(SdkFixture.Finished(platform.FetchAsync(TimeSpan.Zero)));
        // A finished fetch leaves the keys inactive; they become readable only through
        // ActivateAsync, which returns true here.
        Assert.Empty(platform.GetKeys());
        Assert.True(SdkFixture.Result(platform.ActivateAsync()));
        Assert.Equal(new[] { "b", "n", "s" }, platform.GetKeys());
        Assert.True(platform.GetValue("b").BooleanValue);
        Assert.Equal(2.5, platform.GetValue("n").DoubleValue);
        Assert.Equal(ConfigValueSource.Remote, platform.GetValue("s").Source);
        Assert.False(platform.GetValue("absent").HasData);
    }
}
