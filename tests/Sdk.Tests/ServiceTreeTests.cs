/*
 * Checks the service tree as a whole: how it starts, how it outlives scene changes and reloads,
 * and what its root, worker and log panel do when called. Most tests get a loaded fixture from
 * Start, while those that need their own build callback or a log listener construct one
 * themselves. Startup is partly asynchronous, so tests that count its messages wait for the
 * analytics startup task and then step a frame before reading the log. The services live in
 * statics, so each test disposes its fixture to reset them for the next.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public class ServiceTreeTests
{
    private const string AllDone = "=====> Init done all! <=====";

    /// <summary>
    /// The build callback runs on every load of scene 0, so the change is applied to fresh settings
    /// each time. The caller owns the fixture and must dispose it.
    /// </summary>
    private static SdkFixture Start(Action<ServiceSettings>? change = null)
    {
        var f = new SdkFixture((s, fx) => ServiceTree.Build(s, fx.Settings(change)));
        f.WriteConfig("""{ "k": "v" }""");
        f.Load();
        return f;
    }

    [Fact]
    public void StartingTheSceneStartsTheLayerAndTheTreeSurvivesSceneLoads()
    {
        using var f = Start();
        var analytics = Singleton<AnalyticsManager>.Instant!;
        // The dependency check can finish off the main thread, so the task is awaited first and
        // the frame after it lets the main thread report completion.
        SdkFixture.Wait(analytics.StartupTask, "the dependency check");
        f.Frames(1);
        Assert.Equal(1, f.Count(AllDone));
        Assert.Equal(1, f.Count(SdkFixture.Tag + "==========><color=#00FF00>Analytics start Init!</color><=========="));
        Assert.Equal(120, f.Engine.App.TargetFrameRate);
        Assert.Equal(-1, f.Engine.App.SleepTimeout);

        var root = Singleton<QORA3rdLib>.Instant!;
        // Living in the persistent scene is what keeps the tree alive when scene 1 replaces the
        // start scene below.
        Assert.Same(f.Engine.Scenes.Persistent, root.Object.Scene);
        Assert.NotNull(MainThreadWorker.wkr);
        Assert.NotNull(Singleton<Observer>.Instant);
        Assert.NotNull(Singleton<LoadingManager>.Instant);
        Assert.NotNull(NotiManager.Instant);
        Assert.Same(root._masterLib, root.GetComponentInChildren<MasterLib>());

        f.Engine.Scenes.LoadScene(1);
        f.Frames(2);
        Assert.Same(root, Singleton<QORA3rdLib>.Instant);
        Assert.Same(analytics, Singleton<AnalyticsManager>.Instant);
        // No lookup made so far, during startup or across the scene change, may have missed its
        // singleton.
        Assert.Equal(0, f.Count("==> Singleton doesnt exist!!! <=="));
    }

    [Fact]
    public void ReloadingTheStartSceneRemovesTheCopyAndKeepsTheFirstTreeWorking()
    {
        using var f = Start();
        SdkFixture.Wait(Singleton<AnalyticsManager>.Instant!.StartupTask, "the dependency check");
        f.Frames(1);
        var root = Singleton<QORA3rdLib>.Instant!;
        var worker = MainThreadWorker.wkr;

        // Build runs again here and makes a second tree, which must give way to the first. The
        // startup messages stay at one each, so the copy must not start the services again.
        f.Engine.Scenes.LoadScene(0);
        f.Frames(3);
        Assert.Same(root, Singleton<QORA3rdLib>.Instant);
        Assert.Same(worker, MainThreadWorker.wkr);
        Assert.Equal(1, f.Count(AllDone));
        Assert.Equal(1, f.Count(SdkFixture.Tag + "==========><color=#00FF00>Analytics start Init!</color><=========="));
        int roots = 0;
        foreach (var o in f.Engine.Objects)
        {
            // Destroyed objects are skipped, so only live roots are counted.
            roots += o.Name == ServiceTree.RootName && !o.IsDestroyed ? 1 : 0;
        }

        Assert.Equal(1, roots);
        bool ran = false;
        // Holding the same reference is not enough: the job shows that the surviving worker is
        // still being stepped.
        MainThreadWorker.wkr!.AddJob(() => ran = true);
        f.Frames(1);
        Assert.True(ran);
    }

    [Fact]
    public void AJobQueuedWhileAReloadedCopyOfTheTreeIsRegisteredStillRuns()
    {
        int loads = 0;
        var ran = new List<string>();
        MainThreadWorker? copy = null;
        using var f = new SdkFixture((s, fx) =>
        {
            var root = ServiceTree.Build(s, fx.Settings());
            // The callback runs once per load, so the second call is the reload. Inactive objects
            // are searched too, so the copy's worker is found even if its object is switched off.
            if (++loads == 2)
            {
                copy = root.GetComponentInChildren<MainThreadWorker>(includeInactive: true);
            }
        });
        f.WriteConfig("""{ "k": "v" }""");
        f.Load();
        SdkFixture.Wait(Singleton<AnalyticsManager>.Instant!.StartupTask, "the dependency check");
        f.Frames(1);
        var worker = MainThreadWorker.wkr;

        f.Engine.Scenes.LoadNow(0);

        // Another thread hands in work while the copy may hold the slot, before the copy is removed.
        MainThreadWorker.wkr!.AddJob(() => ran.Add("during reload"));
        f.Frames(2);
        Assert.Same(worker, MainThreadWorker.wkr);
        Assert.Equal(new[] { "during reload" }, ran);

        // A thread that read the slot just before the copy went away still reaches the live worker.
        Assert.NotSame(worker, copy);
        Assert.True(copy!.IsDestroyed);
        // The destroyed copy must pass the job on to the live worker; its own pending count of
        // zero below shows that it kept nothing back.
        copy.AddJob(() => ran.Add("through the removed copy"));
        f.Frames(1);
        Assert.Equal(new[] { "during reload", "through the removed copy" }, ran);
        Assert.Equal(0, copy.PendingCount);
    }

    [Fact]
    public void BuildOnceMakesNoSecondTreeWhenTheStartSceneIsLoadedAgain()
    {
        using var f = new SdkFixture((s, fx) => ServiceTree.BuildOnce(s, fx.Settings()));
        f.WriteConfig("""{ "k": "v" }""");
        f.Load();
        SdkFixture.Wait(Singleton<AnalyticsManager>.Instant!.StartupTask, "the dependency check");
        f.Frames(1);
        var root = Singleton<QORA3rdLib>.Instant!;

        f.Engine.Scenes.LoadNow(0);
        // Counted before any frame runs and without skipping destroyed objects, so a second tree
        // that was built and then removed would still be likely to show. The reload test above
        // allows such a copy; BuildOnce must not make one.
        int roots = 0, masters = 0;
        foreach (var o in f.Engine.Objects)
        {
            roots += o.Name == ServiceTree.RootName ? 1 : 0;
            masters += o.Name == ServiceTree.MasterLibName ? 1 : 0;
        }

        Assert.Equal(1, roots);
        Assert.Equal(1, masters);
        f.Frames(3);
        Assert.Same(root, Singleton<QORA3rdLib>.Instant);
        Assert.Equal(1, f.Count(SdkFixture.Tag + "==========><color=#00FF00>Analytics start Init!</color><=========="));
        Assert.Equal(1, f.Count(AllDone));
    }

    [Fact]
    public void InOrderModeReportsFromTheAnalyticsWorkerThread()
    {
        // -1 means that no report has been seen yet. The value is written on the reporting thread
        // and read on the test's thread, hence the Volatile calls.
        int reportedOn = -1;
        using var f = new SdkFixture((s, fx) => ServiceTree.Build(s, fx.Settings(st => st.InitByOrder = true)));
        // Attached before the load, since the report may come at any moment once the services
        // start.
        f.Log.Written += e =>
        {
            if (e.Message == AllDone)
            {
                Volatile.Write(ref reportedOn, Environment.CurrentManagedThreadId);
            }
        };
        f.WriteConfig("""{ "k": "v" }""");
        f.Load();
        // No frame is stepped after the load, so the report cannot depend on the main loop. The
        // second wait is needed because finding the entry in the log does not prove that the
        // handler has stored its thread id.
        SdkFixture.WaitUntil(() => f.Count(AllDone) == 1, "all done");
        SdkFixture.WaitUntil(() => Volatile.Read(ref reportedOn) != -1, "the report's thread");
        Assert.NotEqual(f.MainThreadId, reportedOn);
    }

    [Fact]
    public void GotoMarketOpensTheStorePageOfThePackage()
    {
        using var f = Start();
        f.Engine.App.PackageIdentifier = "com.example.bus";
        Singleton<QORA3rdLib>.Instant!.GotoMarket();
        Assert.Equal("market://details?id=com.example.bus", Assert.Single(f.Engine.App.OpenedUrls));
    }

    [Fact]
    public void CloseApplicationAndConnectivityGoToTheEngine()
    {
        // Connectivity is the ad component's answer.
        using var f = Start(s => s.WithAds = true);
        var root = Singleton<QORA3rdLib>.Instant!;
        // The override replaces the machine's real network state, so the answer does not depend on
        // where the test runs. A carrier connection counts as connected.
        f.Engine.App.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(root.CheckInternetConnection());
        f.Engine.App.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(root.CheckInternetConnection());
        root.CloseApplication();
        Assert.True(f.Engine.QuitRequested);
    }

    /// <summary>
    /// The search goes into subfolders and matches the end of the file name:
    /// "my-platform-services.json" counts as a second file, while the ".bak" name does not count at
    /// all. Only exactly one match gives true.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, "==>Project doesnt contain platform-services.json. Analytics may not work!!!!!<==")]
    [InlineData(new[] { "a/platform-services.json" }, true, null)]
    [InlineData(new[] { "a/platform-services.json", "b/c/my-platform-services.json" }, false,
        "==>Project contain more than one file platform-services.json: \n")]
    [InlineData(new[] { "a/platform-services.json.bak" }, false,
        "==>Project doesnt contain platform-services.json. Analytics may not work!!!!!<==")]
    public void CheckServicesJsonLooksInTheDataFolder(string[] files, bool ok, string? error)
    {
        using var f = Start();
        foreach (var file in files)
        {
            var path = Path.Combine(f.DataDir, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "{}");
        }

        Assert.Equal(ok, Singleton<QORA3rdLib>.Instant!.CheckServicesJson());
        var errors = f.Log.Snapshot().FindAll(e => e.Level == LogLevel.Error);
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // Only the start is compared, so the text after the line break of the duplicate
            // message is left open.
            Assert.StartsWith(error, Assert.Single(errors).Message);
        }
    }

    [Fact]
    public void CheckServicesXmlGivesThePathOfTheOnlyFile()
    {
        using var f = Start();
        var root = Singleton<QORA3rdLib>.Instant!;
        // With no file the answer is null and an error line is logged. The later call finds the
        // new file in its subfolder, so the folder is searched anew on each call.
        Assert.Null(root.CheckServicesXml());
        Assert.Equal(1, f.Count("==>Project error platform-services.xml. Analytics may not work wrong!!!!!<=="));
        var path = Path.Combine(f.DataDir, "res", "platform-services.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<x/>");
        Assert.Equal(path, root.CheckServicesXml());
    }

    [Fact]
    public void GetSubLibKeepsOnlyTheChildLibraries()
    {
        using var f = Start();
        var root = Singleton<QORA3rdLib>.Instant!;
        var master = root._masterLib!.Object;
        // A child that is no library, placed beside the analytics one to show that it gets
        // removed.
        master.Scene.Create("stray", master);
        root._childLibs = new List<SceneObject>();
        // With the cached reference cleared, GetSubLib has to find the master library by itself
        // before it can collect the children.
        root._masterLib = null;
        root.GetSubLib();
        // Analytics is the only library expected because the fixture's settings leave ads out. The
        // child count then shows that the stray was taken off the master object and not merely
        // left out of the list.
        Assert.Equal(new[] { ServiceTree.AnalyticsName }, root.ChildLibs.ConvertAll(o => o.Name));
        Assert.Equal(1, master.ChildCount);
    }

    [Fact]
    public void TheLogPanelAppendsLines()
    {
        using var f = Start();
        NotiManager.Instant!.Log("one");
        NotiManager.Instant.Log("two");
        // Each line is added with its line break in front, so the text begins with an empty line
        // and has no break at the end.
        Assert.Equal("\none\ntwo", NotiManager.Instant.Context!.Text);
    }
}
