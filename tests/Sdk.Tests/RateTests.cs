/*
 * Checks the rate popup through a running scene: pressing stars, Submit and NoThanks, then reading
 * the popup's state, the integer store and the log. xUnit makes a new instance per test, so the
 * constructor loads a fresh service tree and Dispose clears the service statics again. Review
 * progress is read from numbered log lines, counted by Step. Review latency runs on the fixture's
 * fake clock, which moves only when a test advances it, while the NoThanks delay is driven by
 * stepping frames.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public class RateTests : IDisposable
{
    private readonly SdkFixture _f;
    private readonly QORA3rdLib _root;

    /// <summary>
    /// The config must be on disk before Load, and the root singleton is read only after the scene
    /// has loaded and run a frame.
    /// </summary>
    public RateTests()
    {
        _f = new SdkFixture((s, fx) => ServiceTree.Build(s, fx.Settings()));
        _f.WriteConfig("{}");
        _f.Load();
        _f.Frames(1);
        _root = Singleton<QORA3rdLib>.Instant!;
    }

    public void Dispose() => _f.Dispose();

    private SceneObject Popup => _root._popupRate!;

    private RateController Rate => Popup.GetComponent<RateController>()!;

    private SceneObject Star(int i) => Popup.FindChild("Panel/Stars/Star" + i)!;

    /// <summary>
    /// Asserts that the button took the press, so a hidden or missing control fails here and not in
    /// a later, less clear assertion. Paths are relative to the popup; the review modal lies
    /// outside it and is pressed directly.
    /// </summary>
    private void Press(string path) =>
        Assert.True(Popup.FindChild(path)!.GetComponent<UiButton>()!.Press(), path + " did not take the press");

    private bool Filled(int i) => Star(i).GetChild(0).ActiveSelf;

    /// <summary>
    /// Counts exact matches, so the error lines, which carry a step number under another prefix,
    /// are not included.
    /// </summary>
    private int Step(int n) => _f.Count($"{SdkFixture.Tag}==> RequestReviews-----{n} <==");

    private void Open()
    {
        _root.ShowPopUpRate();
        Assert.True(Popup.ActiveInHierarchy);
    }

    [Fact]
    public void SubmittingWithoutAStarRunsTheStoreReviewModalAndClosesAfterIt()
    {
        Open();
        // All five stars start filled although none was tapped, and submitting in that state
        // counts as a top rating.
        Assert.All(Enumerable.Range(1, 5), i => Assert.True(Filled(i)));
        Press("Panel/Submit");
        Assert.Equal(1, _f.Engine.Store.GetInt(RateController.RateKey));
        Assert.Equal((1, 1, 0), (Step(1), Step(2), Step(3)));

        // The request finishes only once the fake clock passes its 500 ms latency; the frame then
        // lets the popup carry on from step 3 to the modal.
        _f.Time.Advance(_f.Review.RequestLatency);
        _f.Frames(1);
        Assert.Equal((1, 1, 1), (Step(3), Step(5), Step(6)));
        var modal = _f.Engine.Find(StoreReviewManager.ModalName);
        Assert.NotNull(modal);
        Assert.True(Popup.ActiveSelf);

        Assert.True(modal!.FindChild("Panel/ReviewNotNow")!.GetComponent<UiButton>()!.Press());
        _f.Frames(1);
        Assert.Equal((1, 1), (Step(7), Step(9)));
        Assert.Null(_f.Engine.Find(StoreReviewManager.ModalName));
        Assert.False(Popup.ActiveSelf);
        Assert.Empty(_f.Log.Snapshot().FindAll(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// The stored rate is zero-based and the last tap wins: tapping 5 and then 2 leaves _starRate
    /// at 1, so stars 1 and 2 are filled and 3 to 5 are not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, 2)]
    [InlineData(new[] { 5, 2 }, 1)]
    [InlineData(new[] { 1 }, 0)]
    public void BelowTheTopStarSubmitClosesWithoutAReview(int[] taps, int chosen)
    {
        Open();
        foreach (var t in taps)
        {
            Press("Panel/Stars/Star" + t);
        }

        Assert.Equal(chosen, Rate._starRate);
        for (int i = 1; i <= 5; i++)
        {
            Assert.Equal(i <= chosen + 1, Filled(i));
        }

        Press("Panel/Submit");
        Assert.False(Popup.ActiveSelf);
        // A low rating is remembered as well, though no review step is logged.
        Assert.True(_f.Engine.Store.HasKey(RateController.RateKey));
        Assert.Equal(0, Step(1));
    }

    [Fact]
    public void TheFifthStarAsksForAReview()
    {
        Open();
        Press("Panel/Stars/Star5");
        Press("Panel/Submit");
        Assert.Equal(1, Step(1));
        // The popup is still up because the review request is waiting on a clock that has not been
        // advanced.
        Assert.True(Popup.ActiveSelf);
    }

    [Theory]
    [InlineData(ReviewErrorCode.NetworkUnavailable, ReviewErrorCode.NoError, "==> requestFlowOperation-----4-error: NetworkUnavailable <==",
        3)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InternalError, "==> launchFlowOperation-----8-error: InternalError <==", 7)]
    public void AFailedReviewLogsItsCodeAndLeavesThePopupOpen(ReviewErrorCode request, ReviewErrorCode launch, string error, int lastStep)
    {
        _f.Review.RequestError = request;
        _f.Review.LaunchError = launch;
        Open();
        Press("Panel/Submit");
        _f.Time.Advance(_f.Review.RequestLatency);
        _f.Frames(3);
        for (int n = 1; n <= 9; n++)
        {
            // Steps 4 and 8 are the error branches, logged with their own text. A failed request
            // therefore shows steps 1 to 3, and a failed launch shows 1, 2, 3, 5, 6 and 7.
            bool expected = n <= lastStep && n != 4 && n != 8;
            Assert.Equal(expected ? 1 : 0, Step(n));
        }

        var e = Assert.Single(_f.Log.Snapshot(), x => x.Level == LogLevel.Error);
        Assert.Equal(SdkFixture.Tag + error, e.Message);
        Assert.True(Popup.ActiveSelf);
        Assert.Null(_f.Engine.Find(StoreReviewManager.ModalName));
        // The rating is stored on Submit, before the outcome of the review is known, so a failure
        // does not undo it.
        Assert.Equal(1, _f.Engine.Store.GetInt(RateController.RateKey));
    }

    [Fact]
    public void NoThanksAppearsAfterTheDelayInRealTimeWhileTheGameIsPaused()
    {
        var noThanks = Popup.FindChild("Panel/NoThanks")!;
        _f.Engine.Time.TimeScale = 0f;
        Open();
        // At 0.05 s a frame this is 58 frames, or 2.9 s; the next three bring it to 3.05 s, just
        // past the 3 s delay. With the time scale at zero, a delay in scaled time would never end.
        _f.Seconds(2.9f);
        Assert.False(noThanks.ActiveSelf);
        _f.Seconds(0.15f);
        Assert.True(noThanks.ActiveSelf);
        Press("Panel/NoThanks");
        Assert.False(Popup.ActiveSelf);
        Assert.False(_f.Engine.Store.HasKey(RateController.RateKey));
    }

    [Fact]
    public void ClosingDuringTheDelayStopsItAndTheNextOpeningWaitsAFullDelay()
    {
        var noThanks = Popup.FindChild("Panel/NoThanks")!;
        Open();
        _f.Seconds(2f);
        _root.ShowPopUpRate(false);
        Open();
        // Four seconds have now passed since the first opening, so a delay that survived the close
        // would already have shown the button. Another 1.05 s makes 3.05 s since the second
        // opening.
        _f.Seconds(2f);
        Assert.False(noThanks.ActiveSelf);
        _f.Seconds(1.05f);
        Assert.True(noThanks.ActiveSelf);
    }

    [Fact]
    public void AfterARatingTheRootNoLongerOpensThePopupButStillClosesIt()
    {
        _f.Engine.Store.SetInt(RateController.RateKey, 1);
        _root.ShowPopUpRate(true);
        Assert.False(Popup.ActiveSelf);
        // Shown directly, past the root's check of the stored rating, so that there is an open
        // popup to close. Asking to open it again leaves it as it is.
        Popup.SetActive(true);
        _root.ShowPopUpRate(true);
        Assert.True(Popup.ActiveSelf);
        _root.ShowPopUpRate(false);
        Assert.False(Popup.ActiveSelf);
    }
}
