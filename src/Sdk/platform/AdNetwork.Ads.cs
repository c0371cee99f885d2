/*
 * Carries out ad requests against one AdUnit record per identifier, kept in _units and guarded by
 * _gate. A load marks the unit Loading and queues its end; the network thread later runs
 * CompleteLoad, which makes the unit Ready or Failed and raises the event. Show takes the ready ad
 * out of its unit and hands a FullScreenAd to the presenter, after which AdDisplayed, AdRewarded
 * and AdClosed record its progress. Banner and MREC views keep their ad, and SetVisible sends the
 * presenter a snapshot. Presenter calls and events happen outside _gate, so a slow handler does
 * not block other threads.
 */
using Trestlan.Platform;

namespace QORA;

/// <summary>The ad operations of the network: loads, readiness, full-screen shows and the banner and MREC views.</summary>
public sealed partial class AdNetwork
{
    /// <summary>How many house-ad creatives there are to pick from.</summary>
    public const int CreativeCount = 6;

    public void LoadInterstitial(string adUnitIdentifier) => Load(AdFormat.Interstitial, adUnitIdentifier);

    public void LoadRewardedAd(string adUnitIdentifier) => Load(AdFormat.Rewarded, adUnitIdentifier);

    public void LoadAppOpenAd(string adUnitIdentifier) => Load(AdFormat.AppOpen, adUnitIdentifier);

    public bool IsInterstitialReady(string adUnitIdentifier) => IsReady(AdFormat.Interstitial, adUnitIdentifier);

    public bool IsRewardedAdReady(string adUnitIdentifier) => IsReady(AdFormat.Rewarded, adUnitIdentifier);

    public bool IsAppOpenAdReady(string adUnitIdentifier) => IsReady(AdFormat.AppOpen, adUnitIdentifier);

    /// <summary>
    /// An interstitial has no reward time, so -1 goes where a rewarded ad passes one.
    /// </summary>
    public void ShowInterstitial(string adUnitIdentifier) =>
        Show(AdFormat.Interstitial, adUnitIdentifier, Settings.InterstitialCloseAfterSeconds, -1);

    public void ShowRewardedAd(string adUnitIdentifier) =>
        Show(AdFormat.Rewarded, adUnitIdentifier, Settings.RewardedCloseAfterSeconds, Settings.RewardAfterSeconds);

    public void ShowAppOpenAd(string adUnitIdentifier) => Show(AdFormat.AppOpen, adUnitIdentifier, Settings.AppOpenCloseAfterSeconds, -1);

    // ---------- banner and MREC views ----------

    /// <summary>Creates the view (hidden) and starts loading into it; auto-refresh is on.</summary>
    public void CreateBanner(string adUnitIdentifier, AdViewPosition position) => CreateView(AdFormat.Banner, adUnitIdentifier, position);

    /// <summary>Creates the MREC view (hidden) again and starts loading into it.</summary>
    public void CreateMRec(string adUnitIdentifier, AdViewPosition position) => CreateView(AdFormat.Mrec, adUnitIdentifier, position);

    /// <summary>Extra view parameters are kept; this network draws every banner at its fixed size whatever they say.</summary>
    public void SetBannerExtraParameter(string adUnitIdentifier, string key, string value)
    {
        lock (_gate)
        {
            // UnitOf makes the unit if needed, so parameters and colour may be set before
            // CreateBanner.
            UnitOf(AdFormat.Banner, adUnitIdentifier).Extras[key] = value;
        }
    }

    /// <summary>The colour of the strip behind the banner.</summary>
    public void SetBannerBackgroundColor(string adUnitIdentifier, Color color)
    {
        lock (_gate)
        {
            UnitOf(AdFormat.Banner, adUnitIdentifier).Background = color;
        }
    }

    /// <summary>The background colour and extra parameters a banner view was given.</summary>
    public (Color Background, Dictionary<string, string> Extras) BannerViewSettings(string adUnitIdentifier)
    {
        lock (_gate)
        {
            var u = UnitOf(AdFormat.Banner, adUnitIdentifier);
            // The extras are copied because the unit's own dictionary may change under _gate after
            // this returns.
            return (u.Background, new Dictionary<string, string>(u.Extras, StringComparer.Ordinal));
        }
    }

    public void ShowBanner(string adUnitIdentifier) => SetVisible(AdFormat.Banner, adUnitIdentifier, true);

    public void HideBanner(string adUnitIdentifier) => SetVisible(AdFormat.Banner, adUnitIdentifier, false);

    public void ShowMRec(string adUnitIdentifier) => SetVisible(AdFormat.Mrec, adUnitIdentifier, true);

    public void HideMRec(string adUnitIdentifier) => SetVisible(AdFormat.Mrec, adUnitIdentifier, false);

    public void LoadBanner(string adUnitIdentifier) => Load(AdFormat.Banner, adUnitIdentifier);

    public void StartBannerAutoRefresh(string adUnitIdentifier)
    {
        int generation;
        lock (_gate)
        {
            var u = UnitOf(AdFormat.Banner, adUnitIdentifier);
            u.AutoRefresh = true;
            // A new number ends a refresh chain already queued, so a second start does not leave
            // two running. The first reload comes a full interval from now.
            generation = ++u.RefreshGeneration;
        }

        ScheduleRefresh(adUnitIdentifier, generation);
    }

    public void StopBannerAutoRefresh(string adUnitIdentifier)
    {
        lock (_gate)
        {
            var u = UnitOf(AdFormat.Banner, adUnitIdentifier);
            u.AutoRefresh = false;
            u.RefreshGeneration++;
        }
    }

    /// <summary>A click on a banner or MREC view (from the screen).</summary>
    public void ViewClicked(string adUnitIdentifier)
    {
        AdInfo? info;
        AdFormat format;
        lock (_gate)
        {
            if (!_units.TryGetValue(adUnitIdentifier, out var u) || !u.Visible || u.Ready == null)
            {
                return;
            }

            // Taken at the time of the click, so a refresh that completes before the event is
            // raised cannot put another ad in it.
            info = u.Ready;
            format = u.Format;
        }

        Post(TimeSpan.Zero, () => EventsOf(format).Clicked(_log, info.AdUnitIdentifier, info));
    }

    // ---------- the network's side of an ad's life ----------

    private void Load(AdFormat format, string unit)
    {
        int generation;
        TimeSpan latency;
        lock (_gate)
        {
            var u = UnitOf(format, unit);
            if (u.State == AdUnitState.Loading)
            {
                // One load at a time per unit; the one in flight answers for both.
                return;
            }

            // Ready keeps the previous ad: a view goes on showing it while the next one loads, but
            // a full-screen unit stops being ready, since IsReady and Show also ask for the Ready
            // state.
            u.State = AdUnitState.Loading;
            generation = ++u.LoadGeneration;
            // Drawn under _gate because threads share _random.
            latency = Latency();
        }

        PostLoad(latency, format, unit, generation);
    }

    /// <summary>
    /// Runs on the network thread when a load's latency is over. Initialisation, key and identifier
    /// are judged now, not at the request, so a load asked for during start-up can still fill if
    /// start-up finishes first.
    /// </summary>
    private void CompleteLoad(AdFormat format, string unit, int generation)
    {
        // The script is called before the lock is taken, so it cannot hold up other threads.
        // viaScript is kept apart because a null answer means a fill, while a missing script
        // leaves the choice to the fill rate.
        var script = LoadScript;
        bool viaScript = script != null;
        AdErrorCode? scripted = script?.Invoke(format, unit);
        AdInfo? info = null;
        AdErrorCode code = AdErrorCode.NoFill;
        bool showNow = false;
        lock (_gate)
        {
            var u = UnitOf(format, unit);
            if (generation != u.LoadGeneration || _disposed)
            {
                return;
            }

            // The first test that fails decides, so a script cannot fill an invalid unit.
            // NextDouble stays below 1, so a rate of 1 fills every time and 0 never; at 0.8 a draw
            // of 0.75 fills, while 0.9 picks one of the error codes.
            AdErrorCode? failure = !_initialized ? AdErrorCode.NotInitialized
                : !IsValidKey(_sdkKey) ? AdErrorCode.InvalidSdkKey
                : !IsValidAdUnit(unit) ? AdErrorCode.InvalidAdUnitId
                : viaScript ? scripted
                : _random.NextDouble() < FillRateOf(format) ? null
                : Settings.ErrorCodes[_random.Next(Settings.ErrorCodes.Count)];
            if (failure is { } f)
            {
                code = f;
                u.State = AdUnitState.Failed;
                u.LastError = f;

                // A banner that failed to load stops refreshing until the app loads it again.
                u.AutoRefresh = false;
                // Outdates the refresh already queued. LoadBanner alone loads once;
                // StartBannerAutoRefresh or CreateBanner turns refreshing on again.
                u.RefreshGeneration++;
            }
            else
            {
                // Network, revenue and creative are drawn in this order from one seeded generator,
                // so an added or moved draw changes what a seed gives. With revenue limits of 0.01
                // and 0.05, a draw of 0.5 gives 0.03.
                string network = Settings.Networks[_random.Next(Settings.Networks.Count)];
                double revenue = Settings.RevenueMin + (_random.NextDouble() * (Settings.RevenueMax - Settings.RevenueMin));
                // The ad keeps the consent that held when it filled; a later change reaches only
                // ads filled after it.
                info = new AdInfo(unit, format, network, revenue, _random.Next(CreativeCount), _consent);
                u.Ready = info;
                u.State = AdUnitState.Ready;
                u.LastError = null;
                u.NetworkName = network;
                u.ImpressionCounted = false;
                showNow = u.Visible;
            }
        }

        var events = EventsOf(format);
        if (info == null)
        {
            events.LoadFailed(_log, unit, new AdErrorInfo(code, "The ad could not be loaded: " + code + "."));
            return;
        }

        events.Loaded(_log, unit, info);
        if (showNow)
        {
            // A view on screen takes the new creative at once.
            SetVisible(format, unit, true);
        }
    }

    private bool IsReady(AdFormat format, string unit)
    {
        lock (_gate)
        {
            // Looks the unit up without creating it, so asking adds nothing to Units.
            return _units.TryGetValue(unit, out var u) && u.Format == format && u.State == AdUnitState.Ready && u.Ready != null
                && !CappedLocked(format);
        }
    }

    /// <summary>
    /// Refusals come in order: not ready or capped, another ad on screen, then a random display
    /// failure. The first two leave a loaded ad in its unit for a later show; the last uses it up.
    /// </summary>
    private void Show(AdFormat format, string unit, double closeAfter, double rewardAfter)
    {
        FullScreenAd? ad = null;
        AdErrorInfo? error = null;
        AdInfo info;
        lock (_gate)
        {
            var u = UnitOf(format, unit);
            if (u.State != AdUnitState.Ready || u.Ready == null || CappedLocked(format))
            {
                // The event carries an AdInfo even when there is no ad: empty network, no revenue,
                // creative -1. A capped unit reports the same, though its ad stays loaded.
                info = new AdInfo(unit, format, "", 0, -1, _consent);
                error = new AdErrorInfo(AdErrorCode.AdNotReady, "No ad is ready for this ad unit.");
            }
            else if (_onScreen != null)
            {
                info = u.Ready;
                error = new AdErrorInfo(AdErrorCode.AlreadyShowing, "Another full-screen ad is on screen.");
            }
            else
            {
                info = u.Ready;
                u.Ready = null;
                if (_random.NextDouble() < Settings.DisplayFailRate)
                {
                    u.State = AdUnitState.NotLoaded;
                    u.LastError = AdErrorCode.DisplayFailed;
                    error = new AdErrorInfo(AdErrorCode.DisplayFailed, "The ad failed to display.");
                }
                else
                {
                    u.State = AdUnitState.Showing;
                    // Only a show that gets this far starts the interstitial interval; a failed
                    // display does not.
                    MarkShownLocked(format);
                    ad = new FullScreenAd(this, info, closeAfter, rewardAfter);
                    // Set under the same lock as the check above, so two threads cannot both put
                    // up an ad. The place stays taken until AdClosed.
                    _onScreen = ad;
                }
            }
        }

        if (error != null)
        {
            var e = error;
            // The caller can wait only if it is not on the network thread, which has to raise the
            // event, and only if the network is not pumped, since a pumped one runs nothing before
            // the next pump. Otherwise the failure is queued and the call returns.
            if (!FailsShowsBeforeReturning || _pumped || Environment.CurrentManagedThreadId == _thread.ManagedThreadId)
            {
                Post(TimeSpan.Zero, () => EventsOf(format).DisplayFailed(_log, unit, e, info));
                return;
            }

            using var reported = new ManualResetEventSlim();
            Post(TimeSpan.Zero, () =>
            {
                try
                {
                    EventsOf(format).DisplayFailed(_log, unit, e, info);
                }
                finally
                {
                    // Set even if the event call throws, or the caller would wait the full five
                    // seconds.
                    reported.Set();
                }
            });
            reported.Wait(TimeSpan.FromSeconds(5));
            return;
        }

        Presenter?.Present(ad!);
    }

    /// <summary>
    /// Impression and revenue are counted here, not in Show. Both events share one work item, so
    /// nothing else from the queue comes between them.
    /// </summary>
    internal void AdDisplayed(FullScreenAd ad)
    {
        lock (_gate)
        {
            var u = UnitOf(ad.Format, ad.AdUnitIdentifier);
            u.Impressions++;
            u.Revenue += ad.Info.Revenue;
        }

        Post(TimeSpan.Zero, () =>
        {
            var events = EventsOf(ad.Format);
            events.Displayed(_log, ad.AdUnitIdentifier, ad.Info);
            events.RevenuePaid(_log, ad.AdUnitIdentifier, ad.Info);
        });
    }

    internal void AdClicked(AdInfo info) => Post(TimeSpan.Zero, () => EventsOf(info.Format).Clicked(_log, info.AdUnitIdentifier, info));

    internal void AdRewarded(FullScreenAd ad) =>
        Post(TimeSpan.Zero, () => EventsOf(ad.Format).Rewarded(_log, ad.AdUnitIdentifier, new AdReward("ride", 1), ad.Info));

    /// <summary>
    /// Call it once per ad, as Hidden is posted on each call.
    /// </summary>
    internal void AdClosed(FullScreenAd ad)
    {
        lock (_gate)
        {
            // A late close must not free the place of an ad that came after it.
            if (_onScreen == ad)
            {
                _onScreen = null;
            }

            var u = UnitOf(ad.Format, ad.AdUnitIdentifier);
            // A load asked for while the ad was up has already moved the state on, and that must
            // not be undone.
            if (u.State == AdUnitState.Showing)
            {
                u.State = AdUnitState.NotLoaded;
            }
        }

        Post(TimeSpan.Zero, () => EventsOf(ad.Format).Hidden(_log, ad.AdUnitIdentifier, ad.Info));
    }

    /// <summary>
    /// SetVisible does nothing for a unit until Created is set here. Visible is left alone; it
    /// starts out false, which is why a new view is hidden.
    /// </summary>
    private void CreateView(AdFormat format, string unit, AdViewPosition position)
    {
        int generation = 0;
        lock (_gate)
        {
            var u = UnitOf(format, unit);
            u.Created = true;
            u.Position = position;
            if (format == AdFormat.Banner)
            {
                u.AutoRefresh = true;
                generation = ++u.RefreshGeneration;
            }
        }

        Load(format, unit);
        if (format == AdFormat.Banner)
        {
            ScheduleRefresh(unit, generation);
        }
    }

    private void SetVisible(AdFormat format, string unit, bool visible)
    {
        AdViewState view;
        AdInfo? impression = null;
        lock (_gate)
        {
            var u = UnitOf(format, unit);
            if (!u.Created)
            {
                return;
            }

            u.Visible = visible;
            // One impression per loaded ad: showing, hiding and showing an ad worth 0.02 counts
            // one impression and 0.02. CompleteLoad clears the flag for the next ad.
            if (visible && u.Ready != null && !u.ImpressionCounted)
            {
                u.ImpressionCounted = true;
                u.Impressions++;
                u.Revenue += u.Ready.Revenue;
                impression = u.Ready;
            }

            // UpdateView is called after the lock is released, so states from two threads may
            // arrive out of order; the rising version tells which is newer. A creative of -1 means
            // that no ad has loaded yet.
            view = new AdViewState(unit, format, u.Position, visible, u.Ready?.Creative ?? -1, u.Ready?.Personalized ?? _consent,
                ++_viewVersion);
        }

        Presenter?.UpdateView(view);
        if (impression != null)
        {
            Post(TimeSpan.Zero, () => EventsOf(format).RevenuePaid(_log, unit, impression));
        }
    }

    /// <summary>
    /// Each run queues the next under the same number, and a changed number ends the chain. With a
    /// 10-second interval and number 3, reloads come at 10 and 20 seconds; a stop at 15 makes the
    /// number 4, so the run due at 20 finds the mismatch and returns.
    /// </summary>
    private void ScheduleRefresh(string unit, int generation) =>
        Post(TimeSpan.FromSeconds(Settings.BannerRefreshSeconds), () =>
        {
            lock (_gate)
            {
                var u = UnitOf(AdFormat.Banner, unit);
                if (!u.AutoRefresh || u.RefreshGeneration != generation)
                {
                    return;
                }
            }

            Load(AdFormat.Banner, unit);
            ScheduleRefresh(unit, generation);
        });

    /// <summary>
    /// A format missing from the settings fills every time.
    /// </summary>
    private double FillRateOf(AdFormat format) => Settings.FillRate.TryGetValue(format, out var r) ? r : 1;

    // Under _gate.
    private AdUnit UnitOf(AdFormat format, string unit)
    {
        // An identifier keeps the format of its first use; a later call with another format gets
        // the same unit.
        if (!_units.TryGetValue(unit, out var u))
        {
            u = new AdUnit(unit, format);
            _units[unit] = u;
        }

        return u;
    }
}
