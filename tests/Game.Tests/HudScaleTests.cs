/*
 * Checks that the on-screen controls stay inside the window and clear of each other at several
 * interface scales and window sizes. The test sets the size and scale, steps one frame, then
 * collects the screen rectangle of each named part. It compares the parts first with the window
 * and then pair by pair.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class HudScaleTests
{
    /// <summary>
    /// Each name must exist in the scene and carry a Widget, though it may be inactive; a missing
    /// one ends the test with a null reference. A new control is not checked until it is listed
    /// here.
    /// </summary>
    private static readonly string[] s_parts =
    [
        "SteerPanel", "Horn", "CameraView", "GearPanel", "ThrottlePanel", "SpeedDial", "Pause", "ClockPanel",
        "ThrottleKeys", "GearKeys", "SteerKeys", "HornKeys", "CameraKeys", "PauseKeys", "InstructionsPlate", "AutopilotText",
        "StopAssistPanel",
    ];

    // A badge sits on the corner of its own control on purpose.
    private static bool OwnBadge(SceneObject a, SceneObject b) => a.Parent == b || b.Parent == a;

    [Theory]
    [InlineData(0.75f, 1280, 720)]
    [InlineData(1f, 1280, 720)]
    [InlineData(1.5f, 1280, 720)]
    [InlineData(2f, 1280, 720)]
    [InlineData(2f, 1920, 1080)]
    [InlineData(2f, 1280, 1024)]
    [InlineData(0.75f, 2560, 1080)]
    public void TheHudFitsTheWindowWithoutPartsRunningIntoEachOtherAtEveryScale(float scale, int width, int height)
    {
        var rig = GameplayHarness.Start();
        rig.Engine.SetScreenSize(width, height);
        rig.Engine.Ui.UserScale = scale;
        rig.Step(1);
        var found = new List<(SceneObject Object, Rect Rect)>();
        foreach (var name in s_parts)
        {
            var o = rig.Engine.FindIncludingInactive(name)!;
            var r = o.GetComponent<Widget>()!.ScreenRect;
            // Half a pixel of slack absorbs rounding from scaling: an edge at -0.4 passes, one at
            // -0.6 fails.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                $"'{name}' at {r} leaves the {width}x{height} window.");
            found.Add((o, r));
        }

        for (int i = 0; i < found.Count; i++)
        {
            for (int j = i + 1; j < found.Count; j++)
            {
                var (a, ra) = found[i];
                var (b, rb) = found[j];
                // The comparisons are strict, so parts that share an edge do not overlap: with
                // spans 0 to 100 and 100 to 200, 100 < 100 is false.
                bool overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
                Assert.False(overlap && !OwnBadge(a, b), $"'{a.Name}' {ra} runs into '{b.Name}' {rb}.");
            }
        }

        // The autopilot's word sits on its own plate.
        var plate = rig.Engine.FindIncludingInactive("AutopilotText")!;
        var word = plate.GetChild(0).GetComponent<UiText>()!.ScreenRect;
        var back = plate.GetComponent<UiImage>()!.ScreenRect;
        Assert.True(word.X >= back.X - 0.5f && word.Y >= back.Y - 0.5f && word.XMax <= back.XMax + 0.5f && word.YMax <= back.YMax + 0.5f,
            $"the autopilot's label {word} is off its plate {back}");
    }
}
