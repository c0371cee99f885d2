/*
 * Exercises the small menu helpers: help pages, scene switcher, frame-rate readout, start-up
 * watchdog and trigger toggle. Every test builds its own engine, through MenuRig, GameplayHarness
 * or NewEngine, and steps it by hand with fixed frames, so results are read only after the frames
 * that produce them. The switcher and readout tests share the three tiny scenes of ThreeScenes,
 * while the trigger test builds a scene of its own. NewEngine, StepSeconds and Dt come from the
 * static import of StartupTestKit.
 */
using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.Tests.StartupTestKit;

namespace Trestlan.Game.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because MenuRig writes
/// process-wide statics such as GameAds.Current and LevelSelection.mode, which tests running side
/// by side would overwrite.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class MenuUtilityTests
{
    /// <summary>
    /// An empty component: the trigger test needs only the Enabled flag it inherits.
    /// </summary>
    private sealed class Probe : Component
    {
    }

    /// <summary>
    /// Each scene creates one object named after it, so finding "BetaThing" is enough to tell that
    /// scene 1 is loaded. Every call returns a new registry.
    /// </summary>
    private static SceneRegistry ThreeScenes() => new SceneRegistry()
        .Add(0, "Alpha", s => s.Create("AlphaThing"))
        .Add(1, "Beta", s => s.Create("BetaThing"))
        .Add(2, "Gamma", s => s.Create("GammaThing"));

    // ---------- help pages ----------

    [Theory]
    [InlineData(0, -1, 3)]
    [InlineData(3, 1, 0)]
    [InlineData(2, 1, 3)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 0, 2)]
    [InlineData(0, 0, 0)]
    public void HelpPagesWrapAroundAndEveryStepClicks(int from, int step, int shown)
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu);
        var help = rig.Engine.FindComponent<Help>()!;
        // Help opens on page 0, so this many forward steps reach the starting page of the case.
        for (int i = 0; i < from; i++)
        {
            help.indexChange(1);
        }

        // Counted only now because the steps above click too. One more click is due even for step
        // 0, which leaves the page as it is.
        int clicks = rig.Clicks();
        help.indexChange(step);
        Assert.Equal(clicks + 1, rig.Clicks());
        Assert.Equal(shown, help.CurrentIndex);
        // Checks all pages, not just the shown one: from 0 a step of -1 must switch page 3 on and
        // leave 0, 1 and 2 off.
        for (int i = 0; i < Help.PageCount; i++)
        {
            Assert.Equal(i == shown, help.instructions[i].ActiveSelf);
        }
    }

    [Fact]
    public void HelpStartsOnTheFirstPageAndItsArrowsStepThroughAllFour()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu);
        Assert.True(rig.Shown("HelpPage0"));
        Assert.False(rig.Shown("HelpPage1"));
        var seen = new List<string>();
        // Four presses from page 0 pass 1, 2 and 3 and come back to 0, so the single press of
        // PagePrevious below has to wrap round to page 3.
        for (int i = 0; i < Help.PageCount; i++)
        {
            Assert.True(rig.Press("PageNext"));
            seen.Add(rig.Engine.FindComponent<Help>()!.CurrentIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(["1", "2", "3", "0"], seen);
        Assert.True(rig.Press("PagePrevious"));
        Assert.True(rig.Shown("HelpPage3"));
        Assert.Null(rig.Engine.Find("HelpPage4"));
    }

    /// <summary>
    /// Page number, then the actions whose keys that page must show. An action may be taught twice,
    /// as ThrottleDown is on pages 0 and 1. xUnit needs the member public and static to read it
    /// through MemberData.
    /// </summary>
    public static TheoryData<int, GameAction[]> TaughtKeys => new()
    {
        { 0, [GameAction.ThrottleUp, GameAction.ThrottleDown, GameAction.Gear] },
        { 1, [GameAction.ThrottleDown] },
        { 2, [GameAction.OpenDoors, GameAction.CloseDoors] },
        { 3, [GameAction.SteerLeft, GameAction.SteerRight] },
    };

    [Theory]
    [MemberData(nameof(TaughtKeys))]
    public void EachHelpPageShowsTheKeysOfWhatItTeachesInTheBindingsTablesWords(int page, GameAction[] taught)
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu);
        var texts = new List<UiText>();
        // Only page 0 is active after loading, so the texts of the other pages are found only with
        // inactive objects included.
        rig.Find("HelpPage" + page).GetComponentsInChildren(texts, includeInactive: true);
        var lines = texts.Select(t => t.Text).ToList();
        foreach (var action in taught)
        {
            var b = Bindings.Get(action);
            // Compares only the start and the end of a line, the keys and ": " with the
            // description, so a page may put more text between them.
            Assert.Contains(lines, l => l.StartsWith(Bindings.KeysText(b), StringComparison.Ordinal)
                && l.EndsWith(": " + b.Description, StringComparison.Ordinal));
        }

        // No key of another lesson, and the way to the full list of keys on every page.
        foreach (var b in Bindings.All.Where(b => !taught.Contains(b.Action) && b.Action != GameAction.KeyOverlay))
        {
            Assert.DoesNotContain(lines, l => l.EndsWith(": " + b.Description, StringComparison.Ordinal));
        }

        var overlay = Bindings.Get(GameAction.KeyOverlay);
        Assert.Contains($"{Bindings.KeysText(overlay)}: {overlay.Description}", lines);
    }

    [Fact]
    public void TheGameplayHelpOpensTheSameFourPages()
    {
        var h = GameplayHarness.Start();
        // Pause comes first, then Help, and the pages open from a button of the help dialogue.
        // Closing them must therefore lead back to that dialogue and not to the game.
        h.Manager.ControlsHandling("Pause");
        h.Manager.ControlsHandling("Help");
        Assert.True(h.Press("HelpPages"));
        Assert.True(h.IsActive("HelpPagesOverlay"));
        Assert.True(h.IsActive("HelpPage0"));
        Assert.True(h.Press("PageNext"));
        Assert.True(h.IsActive("HelpPage1"));
        Assert.True(h.Press("ClosePages"));
        Assert.False(h.IsActive("HelpPagesOverlay"));
        Assert.True(h.IsActive("HelpDialogue"));
        h.AssertNoErrors();
    }

    // ---------- scene switcher ----------

    [Fact]
    public void TheSwitcherListsTheScenesLoadsAPickAndIgnoresTheActiveOne()
    {
        var engine = NewEngine(scenes: ThreeScenes());
        // The scene is loaded before the switcher is installed, so CurrentLevel has an active
        // index to report.
        engine.Scenes.LoadNow(1);
        var switcher = SceneSwitcher.Install(engine);
        engine.Step(Dt);
        Assert.Equal(1, switcher.CurrentLevel);

        switcher.CurrentLevel = 1;
        engine.Step(Dt);
        Assert.NotNull(engine.Find("BetaThing"));

        // The pick is passed as a boxed long here and as a string in the additive test, so
        // onSelect has to accept both as a scene index.
        switcher.onSelect((object)2L);
        engine.Step(Dt);
        Assert.Equal(2, engine.Scenes.ActiveIndex);
        Assert.Null(engine.Find("BetaThing"));
        // The load replaced scene 1, yet the same switcher must still be there to make the next
        // pick.
        Assert.Same(switcher, engine.FindComponent<SceneSwitcher>());
    }

    [Fact]
    public void WithAdditiveOnAPickedSceneIsAddedAndTheCurrentOneStays()
    {
        var engine = NewEngine(scenes: ThreeScenes());
        engine.Scenes.LoadNow(0);
        var switcher = SceneSwitcher.Install(engine);
        engine.Step(Dt);
        // Must be set before the pick, since it decides whether the picked scene replaces Alpha or
        // joins it.
        switcher.Additive = true;
        switcher.onSelect("2");
        engine.Step(Dt);
        Assert.NotNull(engine.Find("AlphaThing"));
        Assert.NotNull(engine.Find("GammaThing"));
        Assert.Equal(2, engine.Scenes.LoadedCount);
    }

    [Fact]
    public void TheSwitcherIsDrivenByItsGuiInTheTopRightCorner()
    {
        var engine = NewEngine(scenes: ThreeScenes());
        engine.Scenes.LoadNow(0);
        SceneSwitcher.Install(engine);
        engine.Step(Dt);
        Assert.Contains(engine.Gui.Commands, c => c.Kind == GuiKind.Label && c.Text == "Alpha");

        // The unlabelled button at (R.x − 100, R.y): R is (width − 200, 0, 295, 300).
        Click(engine, new Vector2(1280 - 300 + 20, 10));
        // The click at x = 1000 fell 20 pixels inside the button, whose left edge is 1280 - 200 -
        // 100 = 980. Gamma is not the active scene, so its label shows that the list is open.
        Assert.Contains(engine.Gui.Commands, c => c.Kind == GuiKind.Label && c.Text == "Gamma");

        // Item 2 sits 25 pixels per row below the list's top at y = 25.
        Click(engine, new Vector2(1280 - 300 + 20, 25 + 2 * 25 + 12));
        // The click was at y = 25 + 50 + 12 = 87, inside row 2, which spans 75 to 100. One more
        // frame leaves time for the load.
        engine.Step(Dt);
        Assert.Equal(2, engine.Scenes.ActiveIndex);
        Assert.False(engine.FindComponent<SceneSwitcher>()!.ListShown);
    }

    /// <summary>
    /// Press and release get a frame each; set within one frame, the press would be overwritten
    /// before the engine saw it.
    /// </summary>
    private static void Click(Engine engine, Vector2 at)
    {
        engine.Input.SetPointer(at, true);
        engine.Step(Dt);
        engine.Input.SetPointer(at, false);
        engine.Step(Dt);
    }

    // ---------- frame-rate readout ----------

    [Fact]
    public void TheReadoutShowsTheAverageOfTheLastIntervalAndHoldsItWhileTimeStands()
    {
        var engine = NewEngine(scenes: ThreeScenes());
        engine.Scenes.LoadNow(0);
        var counter = SC_FPSCounter.Install(engine);
        engine.Step(Dt);
        Assert.Equal("0.00FPS", counter.Text);
        // Slightly over half a second of frames at 1/60 s, enough for a first average to replace
        // the initial zero.
        StepSeconds(engine, 0.52f);
        Assert.Equal("60.00FPS", counter.Text);
        Assert.Contains(engine.Gui.Commands,
            c => c.Kind == GuiKind.Label && c.Text == "60.00FPS" && c.FontSize == 180f && c.Color == SC_FPSCounter.TextColor);

        // With the time scale at zero the readout must keep its last value, neither dropping to
        // zero nor dividing by a standing clock.
        engine.Time.TimeScale = 0f;
        StepSeconds(engine, 2f);
        Assert.Equal("60.00FPS", counter.Text);
        engine.Time.TimeScale = 1f;
        // 62 frames of 1/30 s last about 2.07 s. The first average took at most 0.52 s, so at
        // least one whole interval holds slow frames only; one mixed with earlier fast frames
        // would read above 30.
        for (int i = 0; i < 62; i++)
        {
            engine.Step(1f / 30f);
        }

        Assert.Equal("30.00FPS", counter.Text);
    }

    [Fact]
    public void ASecondReadoutRemovesItselfAndTheFirstSurvivesSceneLoads()
    {
        var engine = NewEngine(scenes: ThreeScenes());
        engine.Scenes.LoadNow(0);
        var first = SC_FPSCounter.Install(engine);
        var second = SC_FPSCounter.Install(engine);
        engine.Step(Dt);
        // The newcomer gives way, so the static Instance still points at the first readout.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, SC_FPSCounter.Instance);
        engine.Scenes.LoadScene(1);
        engine.Step(Dt);
        Assert.False(first.IsDestroyed);
    }

    // ---------- watchdog ----------

    [Fact]
    public void TheStartUpSceneStartsTheWatchdogOnThisEngineAndKeepsItsObjectThroughLoads()
    {
        var engine = NewEngine();
        // The watchdog is held in a static, so it is stopped even when an assertion fails;
        // otherwise it would run on into later tests.
        try
        {
            engine.Scenes.LoadNow(GameScenes.Startup);
            engine.Step(Dt);
            var dog = QORA.ANRSupervisor.Current;
            Assert.NotNull(dog);
            Assert.True(dog.Running);
            var keeper = engine.Find(PreemptANRs.ObjectName)!;
            // Living in the persistent scene is what lets the object outlast the start-up scene
            // when the main menu replaces it.
            Assert.Same(engine.Scenes.Persistent, keeper.Scene);
            engine.Scenes.LoadScene(GameScenes.MainMenu);
            engine.Step(Dt);
            Assert.False(keeper.IsDestroyed);
            Assert.False(dog.Check());
        }
        finally
        {
            QORA.ANRSupervisor.stop();
        }
    }

    // ---------- toggle by trigger ----------

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void EachEntryIntoTheVolumeFlipsTheComponent(int entries, bool enabledAfter)
    {
        // Filled in by the scene's builder, so it is null until LoadNow has run.
        Probe? probe = null;
        var scenes = new SceneRegistry().Add(0, "Zone", s =>
        {
            var zone = s.Create("Zone");
            zone.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f) });
            probe = s.Create("Target").AddComponent<Probe>();
            zone.AddComponent(new ToggleBehaviourByTrigger { UIElement = probe });
            // The movers wait at x = 20, 30 and 40, clear of each other and of the zone, which
            // reaches only 1 unit from its centre.
            for (int i = 0; i < 3; i++)
            {
                var mover = s.Create("Mover" + i);
                mover.Transform.Position = new Vector3(20f + i * 10f, 0f, 0f);
                mover.AddComponent<PhysicsBody>();
                mover.AddComponent(new BoxCollider { Size = Vector3.One });
            }
        });
        var engine = NewEngine(scenes: scenes);
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        // Each entry uses a fresh mover and the earlier ones stay inside, so nothing leaves
        // between entries. The probe starts enabled: one entry gives off, two give on, three give
        // off again.
        for (int i = 0; i < entries; i++)
        {
            engine.Find("Mover" + i)!.Transform.Position = Vector3.Zero;
            StepSeconds(engine, 0.1f);
        }

        // Leaving changes nothing.
        engine.Find("Mover0")!.Transform.Position = new Vector3(50f, 0f, 0f);
        StepSeconds(engine, 0.1f);
        Assert.Equal(enabledAfter, probe!.Enabled);
    }
}
