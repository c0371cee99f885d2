/*
 * Checks that two ad views, the banner and the medium rectangle, can be on a result screen
 * together without overlapping each other or a control. Each named screen is reached once on a
 * fresh ScreenWalker, the banner is shown, and the same live screen is then laid out again at one
 * UI scale after another. At each scale Views reads both rectangles from the draw order. Failures
 * are gathered in a list, so one run reports every scale that goes wrong.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The medium rectangle of the result panels and the banner are never drawn over each other, and neither covers a
/// control, at every UI scale; where there is room the rectangle keeps its corner.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class AdViewsApartTests
{
    /// <summary>
    /// The name is both the theory's argument and the key by which the test finds the delegate
    /// again, so each name must be unique in this table.
    /// </summary>
    private static readonly (string Name, Action<ScreenWalker> Reach)[] s_screens =
    [
        ("level complete", w => w.Level(0).Result(GameManager.CompletePanel)),
        ("level failed", w => w.Level(0).Result(GameManager.FailedPanel)),
        ("level complete, new bus", w => w.Level(10).Result(GameManager.CompletePanel)),
        ("level complete, rate us", w => w.Level(2).Result(GameManager.CompletePanel)),
        ("level complete, trip report", w => w.Level(0).Result(GameManager.CompletePanel).Press(TripReportPage.OpenButton)),
        ("level failed, trip report", w => w.Level(0).Result(GameManager.FailedPanel).Press(TripReportPage.OpenButton)),
    ];

    public static TheoryData<string> Names() => ScreenWalker.Names(s_screens);

    [Theory]
    [MemberData(nameof(Names))]
    public void TheMediumRectangleAndTheBannerNeverMeetAndNeitherCoversAControl(string screen)
    {
        var reach = Array.Find(s_screens, s => s.Name == screen).Reach;
        using var walker = new ScreenWalker();
        reach(walker);
        walker.Live.ShowBanner();
        var problems = new List<string>();
        foreach (float scale in ScreenWalkTests.Scales.Reverse())
        {
            // The scale changes on a screen that is already up, so the ads have to move from their
            // previous places; the two frames let the new layout settle before it is read.
            walker.Engine.Ui.UserScale = scale;
            walker.Live.Frames(2);
            var (banner, mrec, corner) = Views(walker.Engine);
            Assert.True(banner is not null && mrec is not null, $"'{screen}' at {scale}: the banner or the medium rectangle is not up");
            if (ScreenWalker.Meets(banner!.Value, mrec!.Value))
            {
                problems.Add($"at {scale} the medium rectangle {mrec} meets the banner {banner}");
            }

            // Nothing moves that need not: with room beside the banner the rectangle sits in its corner.
            bool room = mrec.Value.Width + AdOverlay.ViewGap <= banner.Value.X;
            if (room && !corner)
            {
                problems.Add($"at {scale} the medium rectangle {mrec} left its corner with room beside the banner {banner}");
            }

            problems.AddRange(ScreenWalker.Problems(walker.Engine, walker.Backdrop).Select(p => $"at {scale} {p}"));
        }

        Assert.True(problems.Count == 0, $"'{screen}':\n  " + string.Join("\n  ", problems));
    }

    /// <summary>
    /// Only widgets in the draw order are seen, so a view that is not drawn comes back as null. The
    /// rectangle counts as in its corner when its left edge is at 0 and its YMax at the screen
    /// height, each within half a unit for rounding.
    /// </summary>
    private static (Rect? Banner, Rect? Mrec, bool InCorner) Views(Engine engine)
    {
        var drawn = new List<Widget>();
        engine.Ui.CollectDrawOrder(drawn);
        Rect? banner = null;
        Rect? mrec = null;
        bool corner = false;
        foreach (var w in drawn)
        {
            if (w.Object.Name == "AdBanner")
            {
                banner = w.ScreenRect;
            }
            else if (w.Object.Name == "AdMrec")
            {
                mrec = w.ScreenRect;
                corner = w.ScreenRect.X <= 0.5f && w.ScreenRect.YMax >= engine.ScreenHeight - 0.5f;
            }
        }

        return (banner, mrec, corner);
    }

}
