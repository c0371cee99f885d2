using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The bars above and below the map and the panel beside it at every UI scale: the bars hide no marker in view, their
/// words fit beside the panel, and the panel reaches from the window's top to its bottom.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class MenuLevelMapBarsTests
{
    [Theory]
    [MemberData(nameof(Scales))]
    public void NoMarkerInViewHidesUnderABarAndTheBarsWordsEndLeftOfThePanel(float scale)
    {
        using var rig = MenuRig.Load(GameScenes.LevelSelect, s => s.SetInt(PrefKeys.LevelNumber, 2));
        rig.Engine.Ui.UserScale = scale;
        rig.Step(2);
        var top = rig.Find("TopBar").GetComponent<UiImage>()!.ScreenRect;
        var bottom = rig.Find("BottomBar").GetComponent<UiImage>()!.ScreenRect;
        var panel = rig.Find("LevelPanel").GetComponent<UiImage>()!.ScreenRect;
        var up = new Vector3(0f, LevelMap.MarkerRadius, 0f);
        int inView = 0;
        for (int g = 0; g < 10; g++)
        {
            var at = rig.Find("map").GetChild(g).Transform.Position;
            if (!LevelMap.InTapWindow(at + up) || !LevelMap.InTapWindow(at - up))
            {
                continue;
            }

            inView++;
            float high = MathF.Min(rig.ScreenOf(at + up).Y, rig.ScreenOf(at - up).Y);
            float low = MathF.Max(rig.ScreenOf(at + up).Y, rig.ScreenOf(at - up).Y);
            Assert.True(high >= top.YMax - 1f, $"marker {g} (top at {high}) is under the top bar (to {top.YMax}) at scale {scale}");
            Assert.True(low <= bottom.Y + 1f, $"marker {g} (bottom at {low}) is under the bottom bar (from {bottom.Y}) at scale {scale}");
        }

        Assert.True(inView >= 5, $"only {inView} markers in view at scale {scale}");
        Assert.True(panel.Y <= 0.5f && panel.YMax >= rig.Engine.ScreenHeight - 0.5f,
            $"the panel {panel} does not reach from the window's top to its bottom at scale {scale}");
        // The title is the top strip's first child: the dialogues' cards have titles too.
        var title = rig.Find("TopStrip").GetChild(0);
        foreach (var words in new[] { title, rig.Find("Hint"), rig.Find("KeyLockedLabel"), rig.Find("SeriesNote") })
        {
            var r = words.GetComponent<UiText>()!.ScreenRect;
            Assert.True(r.XMax <= panel.X + 0.5f, $"'{words.Name}' {r} runs under the panel {panel} at scale {scale}");
        }
    }

    public static TheoryData<float> Scales() => [.. ScreenWalkTests.Scales];
}
