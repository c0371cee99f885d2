using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// A player who asks for a larger interface gets larger menus: at UI scales 1.5 and 2 on a 1280×720 window every
/// button and every word of the menus is drawn larger than at scale 1 (the window allows 1.25 there), never zoomed
/// down to fit, with the banner up. The level map's side panel is the one part that keeps scale 1's size there: its
/// left edge is the edge of the map's tap window, which the map's camera fixes on the screen.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class MenuGrowthTests
{
    /// <summary>The least growth over scale 1 a part may show at 1.5 and 2.</summary>
    private const float Grown = 1.1f;

    /// <summary>The parts under this one keep at least scale 1's size, no more.</summary>
    private const string KeptPanel = "LevelPanel";

    private static readonly (string Name, Action<ScreenWalker> Reach)[] s_menus =
    [
        ("main menu", w => w.Menu(GameScenes.MainMenu, 2)),
        ("main menu, settings", w => w.Menu(GameScenes.MainMenu, 2).Press("Settings")),
        ("bus selection", w => w.Menu(GameScenes.BusSelection, 8)),
        ("bus selection, locked bus", w => w.Menu(GameScenes.BusSelection, 2).Press("BusButton4")),
        ("level map", w => w.Menu(GameScenes.LevelSelect, 12)),
        ("level map, locked level", w => w.Menu(GameScenes.LevelSelect, 2).Choose(7)),
    ];

    public static TheoryData<string> Names() => ScreenWalker.Names(s_menus);

    [Theory]
    [MemberData(nameof(Names))]
    public void AtLargeUiScalesEveryButtonAndWordIsDrawnLargerThanAtScaleOneAndTheScreenStillFits(string screen)
    {
        var reach = Array.Find(s_menus, s => s.Name == screen).Reach;
        using var walker = new ScreenWalker();
        walker.Engine.Ui.UserScale = 1f;
        reach(walker);
        walker.Live.ShowBanner();
        walker.Live.Frames(2);
        var atOne = Sizes(walker.Engine);
        Assert.True(atOne.Count >= 3, $"'{screen}' shows only {atOne.Count} parts");
        var problems = new List<string>();
        foreach (float scale in new[] { 1.5f, 2f })
        {
            walker.Engine.Ui.UserScale = scale;
            walker.Live.Frames(2);
            foreach (var (part, size) in Sizes(walker.Engine))
            {
                float least = IsUnder(part.Object, KeptPanel) ? 0.999f : Grown;
                if (atOne.TryGetValue(part, out float one) && size < one * least)
                {
                    problems.Add($"at {scale} '{part.Object.Name}' is drawn at {size:0.###} px a unit, at 1 at {one:0.###}");
                }
            }

            problems.AddRange(ScreenWalker.Problems(walker.Engine, walker.Backdrop).Select(p => $"at {scale} {p}"));
        }

        Assert.True(problems.Count == 0, $"'{screen}':\n  " + string.Join("\n  ", problems));
    }

    [Fact]
    public void TheArrangementForTheSmallestCanvasGivesWayToTheLaidOutOneExactlyAtTheReference()
    {
        var cases = new (float Width, float Height, float Openness)[]
        {
            (UiSystem.MinimumCanvasWidth, UiSystem.MinimumCanvasHeight, 0f),
            (Canvas.ReferenceWidth, Canvas.ReferenceHeight, 1f),
            (1706.67f, 960f, 1f),
            ((UiSystem.MinimumCanvasWidth + Canvas.ReferenceWidth) / 2f, Canvas.ReferenceHeight, 0.5f),
            (Canvas.ReferenceWidth, (UiSystem.MinimumCanvasHeight + Canvas.ReferenceHeight) / 2f, 0.5f),
            (2000f, UiSystem.MinimumCanvasHeight, 0f),
        };
        foreach (var (w, h, open) in cases)
        {
            Assert.Equal(open, CompactLayout.Openness(new System.Numerics.Vector2(w, h)), 3);
        }
    }

    /// <summary>Pixels a reference unit for each control and each shown word the player can see now (ads aside).</summary>
    private static Dictionary<Widget, float> Sizes(Engine engine)
    {
        var drawn = new List<Widget>();
        engine.Ui.CollectDrawOrder(drawn);
        var sizes = new Dictionary<Widget, float>();
        foreach (var w in drawn)
        {
            bool part = w is UiButton { Interactable: true } or UiSlider { Interactable: true } or UiText { Text.Length: > 0 };
            if (!part || ScreenWalker.IsAd(w.Object) || Dimmed(engine, w))
            {
                continue;
            }

            sizes[w] = w.EffectiveZoom * engine.Ui.Scale;
        }

        return sizes;
    }

    // A part under a dialogue's dimmer is not what the player reads now.
    private static bool Dimmed(Engine engine, Widget w)
    {
        var hit = engine.Ui.HitTest(w.ScreenRect.Center);
        return hit != null && hit is UiImage { Stretch: true } && !ScreenWalker.IsUnder(w.Object, hit.Object);
    }

    private static bool IsUnder(SceneObject o, string name)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
