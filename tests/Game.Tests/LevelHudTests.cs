/*
 * Tests the level's on-screen controls as a player meets them: how they are wired to the
 * coordinating components, how they take clicks and drags, and when plates and dimming appear.
 * Most tests start a level with GameplayHarness and read components after stepping. Pointer tests
 * feed positions into Engine.Input and step, so each event passes through the interface's own hit
 * testing. The allocation test builds a smaller scene of its own.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class LevelHudTests
{
    [Fact]
    public void TheHudIsWiredIntoTheCoordinators()
    {
        var rig = GameplayHarness.AtLevel(0);
        var controls = rig.Engine.Find("EventHandling")!.GetComponent<VehicleControls>()!;

        Assert.Equal(1f, controls.gear.Value);
        Assert.Equal(0f, controls.speed.Value);
        Assert.Equal(0.5f, controls.steer.Value);
        Assert.Equal(11, controls.speed_sprites.Length);
        Assert.Equal(2, controls.gear_sprites.Length);
        Assert.Same(controls.speed_sprites[0], controls.speed_image_position.Sprite);
        Assert.Same(controls.gear_sprites[0], controls.gear.Object.GetComponentInChildren<UiImage>()!.Sprite);
        Assert.True(controls.speed_text.IsActiveAndEnabled);

        // The throttle, gear and steering hide with the driving controls; the readouts stay.
        Assert.Same(rig.Controls.GetChild(1), Ancestor(controls.speed.Object, rig.Controls));
        Assert.Same(rig.Controls.GetChild(1), Ancestor(controls.gear.Object, rig.Controls));
        Assert.Same(rig.Controls.GetChild(1), Ancestor(controls.steer.Object, rig.Controls));
        // The children of Controls are picked by position: 0 holds the readouts and 1 the driving
        // controls. Changing their order breaks these checks.
        Assert.Same(rig.Controls.GetChild(0), Ancestor(controls.speed_text.Object, rig.Controls));
        Assert.Same(rig.Controls.GetChild(0), Ancestor(rig.Clock.timer!.Object, rig.Controls));
        Assert.Same(rig.Controls.GetChild(0), Ancestor(rig.Manager.instructions!.Object, rig.Controls));

        // Each completion time sits on its own level-complete panel.
        Assert.Same(rig.Panel(GameManager.CompletePanel), rig.Clock.level_complete_timer!.Object.Parent);
        Assert.Same(rig.Panel(GameManager.BusUnlockPanel), rig.Clock.level_complete_timer1!.Object.Parent);
        Assert.Same(rig.Dialogues, rig.Manager.help_dialogue!.Parent);
        Assert.False(rig.Manager.help_dialogue.ActiveSelf);
    }

    [Fact]
    public void PointerClicksReachPauseAndResumeOnTheWindow()
    {
        var rig = GameplayHarness.AtLevel(0, budget: 300f);
        Click(rig, rig.Engine.Find("Pause")!.GetComponent<UiButton>()!);
        Assert.True(rig.Shown(GameManager.PausePanel));
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        var resume = rig.Panel(GameManager.PausePanel).FindChild("Resume")!.GetComponent<UiButton>()!;
        // Time is stopped by now, so this click also proves that the interface takes input at time
        // scale 0.
        Click(rig, resume);
        Assert.False(rig.Shown(GameManager.PausePanel));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void ThePromotionPopUpTakesClicksAboveTheResultPanel()
    {
        var rig = GameplayHarness.AtLevel(3, seed: s => s.SetInt(PrefKeys.LevelNumber, 3));
        rig.Manager.ActivePanel(GameManager.CompletePanel);

        // It comes once the result has settled.
        Assert.True(rig.StepUntil(() => rig.Shown(GameManager.PromotionPanel), ResultPopUps.SettleSeconds + 1f));
        var cancel = rig.Panel(GameManager.PromotionPanel).FindChild("CancelPopUp")!.GetComponent<UiButton>()!;
        // The result panel is still open underneath, so finding the pop-up's button at this point
        // proves which of the two lies on top.
        Assert.Same(cancel, rig.Engine.Ui.HitTest(cancel.ScreenRect.Center));
        Click(rig, cancel);
        Assert.False(rig.Shown(GameManager.PromotionPanel));

        var next = rig.Panel(GameManager.CompletePanel).GetChild(2).GetComponent<UiButton>()!;
        // With the pop-up closed, nothing of it may still catch the pointer over the result
        // panel's button.
        Assert.Same(next, rig.Engine.Ui.HitTest(next.ScreenRect.Center));
    }

    [Fact]
    public void DraggingTheThrottleRaisesItsValue()
    {
        var rig = GameplayHarness.AtLevel(0);
        var throttle = rig.Engine.Find("EventHandling")!.GetComponent<VehicleControls>()!.speed;
        var r = throttle.ScreenRect;
        var bottom = new Vector2(r.Center.X, r.YMax - 2f);
        // Screen Y grows downwards, so a quarter of the height below the top edge is three
        // quarters of the way up. That gives a value near 0.75, and the range below allows for the
        // slider's own margins. The pointer stays down between the two steps, which makes this a
        // drag and not two presses.
        var top = new Vector2(r.Center.X, r.Y + r.Height * 0.25f);
        rig.Engine.Input.SetPointer(bottom, true);
        rig.Step();
        rig.Engine.Input.SetPointer(top, true);
        rig.Step();
        Assert.InRange(throttle.Value, 0.7f, 0.8f);
        rig.Engine.Input.SetPointer(top, false);
        rig.Step();
    }

    [Fact]
    public void ClockAndReadoutBuildNoTextPerFrame()
    {
        TimeSystem? clock = null;
        // A small scene is used in place of the harness so that allocations by the rest of the
        // game do not count.
        var engine = new Engine(new EngineOptions
        {
            Log = new Log(console: false),
            Scenes = new SceneRegistry().Add(0, "Rig", scene =>
            {
                var hud = scene.Create("Hud");
                hud.AddComponent(new Canvas());
                var events = scene.Create("EventHandling");
                events.AddComponent(new GameManager());
                clock = events.AddComponent(new TimeSystem { time = 300f, timer = scene.Create("Clock", hud).AddComponent(new UiText()) });
                hud.AddComponent(new FPS { fps_info = scene.Create("Fps", hud).AddComponent(new UiText()) });
            }),
        });
        engine.Scenes.LoadNow(0);
        // Two seconds of warm-up keep first-use allocations out of the measurement.
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1 / 60f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            engine.Step(1 / 60f);
        }

        // On 64-bit .NET a ten-character string takes about 48 bytes, so ten clock texts need
        // roughly 480 bytes and 600 would need about 28,800. The limit lies between the two.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Ten shown seconds may build ten clock texts; a text per frame would be 600.
        Assert.True(bytes < 4096, $"{bytes} bytes allocated over 600 frames.");
        // The 120 and 600 frames of 1/60 second add up to 12 seconds, leaving 288 of the 300, or 4
        // minutes 48.
        Assert.Equal("0 4  : 4 8", clock!.timer!.Text);
    }

    /// <summary>
    /// The middle row shows that the ring moves in steps: 0.55 fills it to 0.5. Its colour there is
    /// red 80 + 85 = 165, green 200 - 60 = 140 and blue 120 - 35 = 85.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(1f, 1f)]
    public void TheSpeedDialFillsItsRingByTheThrottleStep(float throttle, float fill)
    {
        var rig = GameplayHarness.AtLevel(0);
        // Moves the throttle off its starting value first, so that the row for 0 also tests a
        // change.
        rig.Throttle(0.35f);
        rig.Throttle(throttle);
        var dial = rig.Widgets.Speedometer;
        Assert.Equal(fill, dial.FillAmount, 3);

        // Green when slow, turning red towards the top step.
        Assert.Equal(new Color((byte)(80 + 170 * fill), (byte)(200 - 120 * fill), (byte)(120 - 70 * fill)), dial.Color);
    }

    [Fact]
    public void TheHintPlateShowsOnlyWhileTheHintLineHasText()
    {
        var rig = GameplayHarness.AtLevel(0);
        var plate = rig.Engine.FindIncludingInactive("InstructionsPlate")!.GetComponent<UiImage>()!;
        Assert.False(plate.Enabled);

        rig.Manager.Instructions(2);
        rig.Step();
        Assert.Equal(GameManager.StopAtRedLight, rig.Manager.instructions!.Text);
        Assert.True(plate.Enabled);

        // Nothing here clears the hint; it must run out by itself within this time and take the
        // plate with it.
        rig.StepSeconds(5.1f);
        Assert.Equal("", rig.Manager.instructions.Text);
        Assert.False(plate.Enabled);
    }

    [Fact]
    public void TheViewDimsBehindTheDialoguesOnlyWhileOneIsOpen()
    {
        var rig = GameplayHarness.AtLevel(0);
        var dim = rig.Dialogues.GetComponent<UiImage>()!;
        Assert.False(dim.Enabled);

        Assert.True(rig.Press("Pause"));
        rig.Step();
        Assert.True(rig.Shown(GameManager.PausePanel));
        Assert.True(dim.Enabled);

        rig.Press(GameManager.PausePanel, "Resume");
        rig.Step();
        Assert.Empty(rig.ActivePanels());
        Assert.False(dim.Enabled);
    }

    /// <summary>
    /// Press and release each get a frame of their own, because the engine reads the pointer's
    /// state when it steps and would miss a press undone before then. The point is taken once, so
    /// both land on the same spot even if the widget moves.
    /// </summary>
    private static void Click(GameplayHarness rig, Widget w)
    {
        var at = w.ScreenRect.Center;
        rig.Engine.Input.SetPointer(at, true);
        rig.Step();
        rig.Engine.Input.SetPointer(at, false);
        rig.Step();
    }

    /// <summary>
    /// Walks up from the object and returns the direct child of root whose branch holds it, which
    /// may be the object itself. The result is null if the object is root or lies outside it.
    /// </summary>
    private static SceneObject? Ancestor(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Parent == root)
            {
                return p;
            }
        }

        return null;
    }
}
