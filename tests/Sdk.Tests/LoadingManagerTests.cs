/*
 * Drives LoadingManager through simulated frames and checks the bar, its text, the popup, the
 * callbacks, the log and the analytics events. The constructor loads the full service tree, lets
 * the analytics fetch finish and clears the log, so each test starts from a quiet state. Tests
 * then set a maximum time, call Init with a number of conditions, and step time in frames of Dt. A
 * loading ends either when the bar fills in the maximum time or sooner, when its conditions are
 * marked or it is stopped, and the done callbacks receive the condition flags.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public class LoadingManagerTests : IDisposable
{
    /// <summary>
    /// Twenty frames a second. With a maximum of 10 seconds the bar gains 0.5 a frame, so it stands
    /// near 10 after one second; checks leave a margin for float rounding.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly SdkFixture _f;
    private readonly LoadingManager _lm;
    private readonly AnalyticsManager _analytics;
    /// <summary>
    /// One entry per callback call, so Assert.Single checks both that the callback ran once and
    /// which flags it got.
    /// </summary>
    private readonly List<List<bool>> _done = new();

    public LoadingManagerTests()
    {
        _f = new SdkFixture((s, fx) => ServiceTree.Build(s, fx.Settings()));
        _f.WriteConfig("{}");
        _f.Load();
        _analytics = Singleton<AnalyticsManager>.Instant!;
        // The order counts: the clock is moved once the fetch exists, and the fetch is then
        // awaited so that it cannot finish in the middle of a test.
        SdkFixture.WaitUntil(() => _analytics.LastFetchTask != null, "the fetch to start");
        _f.Time.Advance(TimeSpan.FromSeconds(2));
        SdkFixture.Wait(_analytics.LastFetchTask, "the fetch");
        _lm = Singleton<LoadingManager>.Instant!;
        _f.Frames(1, Dt);
        // Drops what start-up logged, since the tests compare exact message counts.
        _f.Log.Clear();
    }

    public void Dispose() => _f.Dispose();

    private UiSlider Bar => _lm._loading!;

    private string Text => _lm._loadingText!.Text;

    /// <summary>
    /// Copies the flags, so the record stays as it was at the time of the call even if the list is
    /// changed afterwards.
    /// </summary>
    private void OnDone(List<bool> flags) => _done.Add(new List<bool>(flags));

    private int Screens(string id) => _analytics.Platform.Events().FindAll(e => e.Name == "screen_view_data" && e["id_screen"] == id).Count;

    [Fact]
    public void BothConditionsEarlyRunTheBarOutInAFifthOfASecond()
    {
        _lm.SetMaxTimeLoading(10).Init(2, OnDone);
        Assert.Equal("0.0%", Text);
        Assert.True(_lm._loadingPopUp!.ActiveSelf);
        _f.Seconds(1f, Dt);
        Assert.InRange(Bar.Value, 9.9f, 10.1f);

        _lm.DoneCondition(0).DoneCondition(1);
        Assert.Equal(1, _f.Count(SdkFixture.Tag + "==> All condition is done! stop loading! <=="));
        // The run-out takes 0.2 seconds, four frames. Three frames (0.15) must not finish it; two
        // more (0.25) must, with a frame to spare for rounding.
        _f.Frames(3, Dt);
        Assert.Empty(_done);
        _f.Frames(2, Dt);

        Assert.Equal(100f, Bar.Value);
        Assert.Equal("100.0%", Text);
        Assert.Equal(1, _f.Count(SdkFixture.Tag + "==>Loading Done!<=="));
        Assert.False(_lm._loadingPopUp.ActiveSelf);
        Assert.Equal(new[] { true, true }, Assert.Single(_done));
        Assert.Equal(1, Screens("loading_end"));
        Assert.Equal(1, Screens("lobby_start"));
        // Compares the whole event list, so it also fails on an additional event or if the lobby
        // screen is sent before the loading end.
        var names = _analytics.Platform.Events().ConvertAll(e => e["id_screen"]);
        Assert.Equal(new[] { "loading_end", "lobby_start" }, names);
    }

    [Fact]
    public void WithoutConditionsTheBarFillsInTheMaximumTime()
    {
        _lm.SetMaxTimeLoading(10).Init(2, OnDone);
        _f.Seconds(9.9f, Dt);
        Assert.Empty(_done);
        _f.Seconds(0.2f, Dt);
        Assert.Equal(new[] { false, false }, Assert.Single(_done));
        // Keeps running well past the end to show that the callback is not repeated.
        _f.Seconds(2f, Dt);
        Assert.Single(_done);
    }

    [Fact]
    public void AnInitDuringARunningLoadingStartsAgainAndReportsOnceWithOnlyTheNewCallback()
    {
        var first = new List<List<bool>>();
        _lm.SetMaxTimeLoading(1).Init(1, flags => first.Add(flags));
        _f.Seconds(0.5f, Dt);
        _lm.SetMaxTimeLoading(1).Init(2, OnDone);
        Assert.Equal(0f, Bar.Value);
        // By now 1.4 seconds have passed since the first Init but 0.9 since the second, so a
        // loading that merely carried on would have finished.
        _f.Seconds(0.9f, Dt);
        Assert.Empty(_done);
        _f.Seconds(0.2f, Dt);

        Assert.Empty(first);
        Assert.Equal(new[] { false, false }, Assert.Single(_done));
        Assert.Equal(1, _f.Count(SdkFixture.Tag + "==>Loading Done!<=="));
        Assert.Equal(1, Screens("loading_end"));
    }

    [Fact]
    public void ABadConditionIdIsLoggedAndChangesNothing()
    {
        _lm.SetMaxTimeLoading(10).Init(2, OnDone);
        // With two conditions the valid ids are 0 and 1; these are the nearest values outside on
        // either side.
        _lm.DoneCondition(2).DoneCondition(-1);
        Assert.Equal(2, _f.Count(SdkFixture.Tag + "==> ID condition not exist, check number of conditon on inspector! <=="));
        _f.Seconds(1f, Dt);
        Assert.Equal(10f, _lm._maxTimeLoading);
        Assert.Equal(new[] { false, false }, _lm._conditionDone);
    }

    [Fact]
    public void ALateCallbackRunsAtOnceAfterNinetyNineAndNotAgainAtTheEnd()
    {
        var late = new List<List<bool>>();
        _lm.SetMaxTimeLoading(10).Init(1, OnDone);
        // Leaves the bar at about 99.5, past the 99 mark but not finished. From there a new
        // callback is called at once and must not be called again when the loading ends.
        _f.Seconds(9.95f, Dt);
        Assert.InRange(Bar.Value, 99f, 99.99f);
        _lm.AddOnDoneLoading(flags => late.Add(flags));
        Assert.Single(late);
        Assert.Equal(0, _f.Count(SdkFixture.Tag + "==>Loading Done!<=="));
        _f.Seconds(0.2f, Dt);
        Assert.Single(_done);
        Assert.Single(late);

        _lm.AddOnDoneLoading(flags => late.Add(flags));
        Assert.Equal(2, late.Count);
    }

    [Fact]
    public void AMarkAfterTheEndIsWarnedAbout()
    {
        _lm.SetMaxTimeLoading(1).Init(1, OnDone);
        _f.Seconds(1.1f, Dt);
        Assert.Single(_done);
        _lm.SetMaxTimeLoading(10).Init(1, OnDone);
        // The bar is again near 99.5. The popup has not finished, but a mark this late already
        // counts as coming after the stop.
        _f.Seconds(9.95f, Dt);
        Assert.InRange(Bar.Value, 99f, 99.99f);
        _lm.DoneCondition(0);
        Assert.Equal(1, _f.Count(SdkFixture.Tag + "==> Loading already stop, maybe check your game flow! <=="));
    }

    [Fact]
    public void ASecondStopChangesNothingAndTheNextInitWarnsAboutTheFastTime()
    {
        _lm.SetMaxTimeLoading(10).Init(1, OnDone);
        _f.Seconds(1f, Dt);
        _lm.StopLoading();
        float distance = _lm.LoadingMaxValue;
        // The bar moves in this frame, so a second stop that worked the value out again from the
        // bar would show as a difference.
        _f.Frames(1, Dt);
        _lm.StopLoading();
        Assert.Equal(distance, _lm.LoadingMaxValue);
        Assert.Equal(1, _f.Count(SdkFixture.Tag + "==> <color=red>Force stop loading!</color> <=="));
        _f.Frames(4, Dt);
        Assert.Single(_done);

        // No new SetMaxTimeLoading comes between the forced stop and this Init, and that is what
        // draws the warning.
        _lm.Init(1, OnDone);
        Assert.Equal(1, _f.Count(
            SdkFixture.Tag + "==><color=yellow>Your time loading is to fast! You should call SetMaxTimeLoading first!</color><=="));
    }

    [Fact]
    public void ASelfConditionIsMarkedAboutTwoSecondsAfterTheCall()
    {
        _lm.SetMaxTimeLoading(30).Init(2, OnDone);
        // The predicate is true from the start, so the delay measured here belongs to
        // DoneConditionSelf: unmarked at 1.95 seconds, marked at 2.05. The 30 second maximum keeps
        // the loading running meanwhile.
        _lm.DoneConditionSelf(0, () => true);
        _f.Seconds(1.95f, Dt);
        Assert.False(_lm._conditionDone[0]);
        _f.Seconds(0.1f, Dt);
        Assert.True(_lm._conditionDone[0]);
        Assert.False(_lm._conditionDone[1]);
    }

    [Fact]
    public void AConditionMarkedBeforeInitTakesEffectAtTheNextInit()
    {
        _lm.SetMaxTimeLoading(10);
        // No Init has set up conditions yet, so the mark has to wait. It takes effect within 0.55
        // seconds of Init, and the bar then runs out in the next five frames instead of taking 10
        // seconds.
        _lm.DoneCondition(0);
        _f.Seconds(1f, Dt);
        _lm.Init(1, OnDone);
        _f.Seconds(0.55f, Dt);
        Assert.Equal(1, _f.Count(SdkFixture.Tag + "==> All condition is done! stop loading! <=="));
        _f.Seconds(0.25f, Dt);
        Assert.Equal(new[] { true }, Assert.Single(_done));
    }

    [Fact]
    public void AThrowingDoneCallbackIsLoggedAndTheLaterOnesAreSkipped()
    {
        var after = 0;
        _lm.SetMaxTimeLoading(1).Init(1, _ => throw new InvalidOperationException("done failed"));
        // Registered after the throwing callback, so it is skipped, but the popup must still
        // close.
        _lm.AddOnDoneLoading(_ => after++);
        _f.Seconds(1.1f, Dt);
        Assert.Equal(0, after);
        Assert.Contains(_f.Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.StartsWith(
            SdkFixture.Tag + "==> callback ondone loading error: System.InvalidOperationException: done failed", StringComparison.Ordinal));
        Assert.False(_lm._loadingPopUp!.ActiveSelf);
    }

    /// <summary>
    /// The second values lie halfway between two displayed steps, such as 0.25 between 0.2 and 0.3,
    /// where a different way of rounding would show. No Init is called, so the bar stays where the
    /// test puts it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.25f)]
    [InlineData(0.4f, 0.35f)]
    [InlineData(12.3f, 12.25f)]
    [InlineData(99.9f, 99.95f)]
    public void ThePercentageTextIsAlwaysTheFormatOfTheBarsValue(float first, float second)
    {
        _lm.SetMaxTimeLoading(10);
        Bar.Value = first;
        _f.Frames(1, Dt);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0}%", first), Text);
        Bar.Value = second;
        _f.Frames(1, Dt);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0}%", second), Text);
    }

    /// <summary>
    /// Zero matters because a step found by dividing by the maximum time would be infinite; the bar
    /// must still stay at 30.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(0f)]
    public void BeforeTheFirstInitTheBarStandsStill(float maxTime)
    {
        _lm._maxTimeLoading = maxTime;
        Bar.Value = 30f;
        _f.Frames(3, Dt);
        Assert.Equal(30f, Bar.Value);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0}%", 30f), Text);
    }

    [Fact]
    public void ALoadingStartedFromADoneCallbackCompletesToo()
    {
        var second = new List<List<bool>>();
        var after = 0;
        _lm.SetMaxTimeLoading(1).Init(1, flags =>
        {
            OnDone(flags);
            // Starts a new loading while the first is still calling its callbacks. The first must
            // go on to its remaining callback, yet must not close the popup or clear the state
            // that now belongs to the second.
            _lm.SetMaxTimeLoading(1).Init(2, f => second.Add(new List<bool>(f)));
        });
        _lm.AddOnDoneLoading(_ => after++);
        _f.Seconds(1.1f, Dt);
        Assert.Single(_done);
        Assert.Equal(1, after);
        Assert.True(_lm._loadingPopUp!.ActiveSelf);
        Assert.True(_lm.IsLoadingStart);

        _f.Seconds(1.1f, Dt);
        Assert.Equal(new[] { false, false }, Assert.Single(second));
        Assert.False(_lm._loadingPopUp.ActiveSelf);
        Assert.Single(_done);
        // The callbacks of the first loading must not run again at the end of the second.
        Assert.Equal(1, after);
    }

    [Fact]
    public void TheVersionLabelShowsTheAppVersion() =>
        Assert.Equal("Version <color=red>" + _f.Engine.App.Version + "</color>", _lm._versionText!.Text);
}
