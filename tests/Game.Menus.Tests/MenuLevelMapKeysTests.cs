/*
 * Drives a loaded level map with simulated keys, pad buttons and pointer gestures, and checks
 * where the focus, the map and the chosen level end up. The stored level number passed to Load
 * decides how many markers can take the focus: 12 unlocks markers 0 to 12. Input takes effect when
 * the rig steps, so the tests step between a press and the check. LevelSelection keeps the chosen
 * level in static members, so the class joins the collection of the other tests that use them, and
 * xUnit does not run these side by side.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The level map with keys and the pad: the unlocked markers in map order, Enter chooses, the map follows.</summary>
[Collection("LevelSelection statics")]
public sealed class MenuLevelMapKeysTests
{
    private static MenuRig Load(int levelNumber) => MenuRig.Load(GameScenes.LevelSelect, s => s.SetInt(PrefKeys.LevelNumber, levelNumber));

    private static SceneObject Marker(MenuRig rig, int g) => rig.Find("map").GetChild(g);

    /// <summary>
    /// Both the left and the right edge of the marker must lie in the tap window, and the left edge
    /// must also be on the screen, so a marker cut off at the side does not count as in view.
    /// </summary>
    private static bool InView(MenuRig rig, int g)
    {
        var at = Marker(rig, g).Transform.Position;
        var r = new System.Numerics.Vector3(LevelMap.MarkerRadius, 0f, 0f);
        return LevelMap.InTapWindow(at + r) && LevelMap.InTapWindow(at - r) && rig.ScreenOf(at - r).X >= 0f;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 2f)]
    [InlineData(false, 0.75f)]
    public void TheFocusRunsOverTheUnlockedMarkersInMapOrderThenPlayAndBackAndTheMapKeepsTheFocusedOneInView(bool pad, float scale)
    {
        using var rig = Load(12);
        var e = rig.Engine;
        e.Ui.UserScale = scale;
        rig.Step(2);
        e.Input.GamepadConnected = pad;
        // A pad button is held for one frame and released before the last step, so that the next
        // call counts as a new press. The key tap needs no release here.
        void Next()
        {
            if (pad)
            {
                e.Input.SetButton(GamepadButton.DpadRight, true);
                rig.Step();
                e.Input.SetButton(GamepadButton.DpadRight, false);
            }
            else
            {
                e.Input.TapKey(Key.Right);
            }

            rig.Step();
        }

        var seen = new List<string>();
        // Sixteen moves are one full round and one more: 13 markers (0 to 12), Next, Back, then
        // marker 0 again, which shows that the focus wraps.
        for (int i = 0; i < 16; i++)
        {
            Next();
            var focus = e.Ui.FocusedWidget!;
            seen.Add(focus.Object.Name);
            if (focus.Object.Name.StartsWith("MarkerKey", StringComparison.Ordinal))
            {
                int g = int.Parse(focus.Object.Name["MarkerKey".Length..], System.Globalization.CultureInfo.InvariantCulture);
                rig.Step(30);
                Assert.True(InView(rig, g), $"marker {g} is out of view at {rig.Find("map").Transform.Position}");

                // The focus ring sits on the marker as it is seen, as large as the marker.
                var seenAt = rig.ScreenOf(Marker(rig, g).Transform.Position);
                var ring = focus.ScreenRect;
                Assert.True(Vector2.Distance(ring.Center, seenAt) < 2f, $"the button of marker {g} {ring} is not over it at {seenAt}");
                var edge = rig.ScreenOf(Marker(rig, g).Transform.Position + new Vector3(LevelMap.MarkerRadius, 0f, 0f));
                // The button must be as wide as the marker's diameter on the screen, twice the
                // distance from its centre to its right edge, within 2 pixels.
                Assert.InRange(ring.Width, 2f * (edge.X - seenAt.X) - 2f, 2f * (edge.X - seenAt.X) + 2f);
            }
        }

        var expected = new List<string>();
        for (int g = 0; g <= 12; g++)
        {
            expected.Add("MarkerKey" + g);
        }

        expected.AddRange(["Next", "Back", "MarkerKey0"]);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void EnterChoosesTheFocusedMarkerAsAClickWouldAndPlayThenStartsIt()
    {
        using var rig = Load(12);
        var e = rig.Engine;
        // The first press puts the focus on marker 0, so twelve presses end on marker 11.
        for (int i = 0; i < 12; i++)
        {
            e.Input.TapKey(Key.Right);
            rig.Step();
        }

        Assert.Equal("MarkerKey11", e.Ui.FocusedWidget?.Object.Name);
        e.Input.TapKey(Key.Enter);
        rig.Step();
        // The index counts from 0 and the label from 1, so index 11 reads as level 12.
        Assert.Equal(11, LevelSelection.GlobalLevel);
        Assert.True(e.FindComponent<LevelSelection>()!.Checked);
        Assert.Equal("LEVEL : 12", rig.Find("LevelNo").GetComponent<UiText>()!.Text);
        Assert.Equal(LevelSelectionSceneBuilder.Active, Marker(rig, 11).GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(LevelSelectionSceneBuilder.PlayedNight, Marker(rig, 12).GetComponent<MeshRenderer>()!.Color);

        while (e.Ui.FocusedWidget?.Object.Name != "Next")
        {
            e.Input.TapKey(Key.Right);
            rig.Step();
        }

        e.Input.TapKey(Key.Enter);
        rig.Step(2);
        Assert.Equal(GameScenes.Loading, e.Scenes.ActiveIndex);
        Assert.Equal(1, rig.Ads.Interstitials);
    }

    [Fact]
    public void TheMarkerButtonsLetThePointerThroughToTheMapAndItsDrag()
    {
        using var rig = Load(12);
        var map = rig.Find("map");
        var marker = Marker(rig, 12);
        var from = rig.ScreenOf(marker.Transform.Position);
        Assert.Null(rig.Engine.Ui.HitTest(from));
        var before = map.Transform.Position;
        var beside = rig.ScreenOf(marker.Transform.Position - new System.Numerics.Vector3(0f, 1.3f, 0f));
        rig.DragScreen(beside, beside + new System.Numerics.Vector2(120f, 0f));
        Assert.NotEqual(before, map.Transform.Position);
        // The position is read again because the drag has moved the marker along with the map.
        rig.TapWorld(marker.Transform.Position);
        Assert.Equal(12, LevelSelection.GlobalLevel);
    }
}
