/*
 * Opens the trip report over the complete and failed panels and follows the ads through it,
 * closing the page by its button or by Escape. The ads run on the harness's engine and react over
 * frames, so visibility is awaited with Until or read after a few frames.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The trip report page over a result panel: the medium rectangle steps aside while it is open.</summary>
[Collection("LevelSelection statics")]
public sealed class TripReportAdTests
{
    [Theory]
    [InlineData(GameManager.CompletePanel, false)]
    [InlineData(GameManager.FailedPanel, false)]
    [InlineData(GameManager.CompletePanel, true)]
    public void TheMediumRectangleLeavesWhileTheReportIsOpenAndComesBackWithThePanel(int panel, bool byKey)
    {
        LiveAds? live = null;
        // LiveAds attaches before the first frame. The first interstitial is set a day away
        // (86,400 s) to keep it out of the test.
        var h = GameplayHarness.Start(beforeFirstFrame: e => live = LiveAds.On(e,
            LiveAds.Settings(s => s.FirstInterstitialAfterSeconds = 86_400)));
        using var ads = live!;
        ads.ShowBanner();
        h.Manager.ActivePanel(panel);
        // The rectangle must have been seen first, so that its later absence shows it was hidden.
        ads.Until(() => ads.Overlay.MrecVisible, "the medium rectangle");

        h.Press(panel, TripReportPage.OpenButton);
        var page = h.Engine.FindComponent<TripReportPage>()!;
        Assert.True(page.IsOpen);
        ads.Frames(3);
        Assert.False(ads.Overlay.MrecVisible, "the medium rectangle stays over the report's words");
        Assert.True(ads.Overlay.BannerVisible);

        if (byKey)
        {
            ads.Tap(Key.Escape);
        }
        else
        {
            GameplayHarness.PressWithin(h.Engine.FindIncludingInactive("TripReportPage")!, TripReportPage.CloseButton);
        }

        Assert.False(page.IsOpen);
        ads.Until(() => ads.Overlay.MrecVisible, "the medium rectangle back with its panel");

        // Closed with its panel, it does not come back by itself.
        h.Engine.Find("Dialogues")!.GetChild(panel).SetActive(false);
        ads.Frames(3);
        Assert.False(ads.Overlay.MrecVisible);
        h.AssertNoErrors();
    }
}
