namespace QORA;

/// <summary>
/// What the network asks of the screen: show or hide a banner or MREC view, put a full-screen ad up, open the
/// debugger. Called from any thread; the screen does the work on its own (main) thread.
/// </summary>
public interface IAdPresenter
{
    void UpdateView(AdViewState view);

    void Present(FullScreenAd ad);

    void OpenDebugger(AdNetwork network);
}

/// <summary>
/// A banner or MREC view as it should look now. <see cref="Creative"/> is -1 while nothing has loaded.
/// <see cref="Version"/> grows with every state the network decides: states made on two threads may reach the
/// screen in the other order, and an older one must not undo a newer one.
/// </summary>
public readonly record struct AdViewState(string AdUnitIdentifier, AdFormat Format, AdViewPosition Position, bool Visible, int Creative,
    bool Personalized, long Version);

/// <summary>
/// One full-screen ad handed to the screen. The screen reports what happens to it; each outcome is reported to
/// the network once, whatever the screen does twice.
/// </summary>
public sealed class FullScreenAd
{
    private readonly AdNetwork _network;
    private int _displayed;
    private int _rewarded;
    private int _closed;

    internal FullScreenAd(AdNetwork network, AdInfo info, double closeAfterSeconds, double rewardAfterSeconds)
    {
        _network = network;
        Info = info;
        CloseAfterSeconds = closeAfterSeconds;
        RewardAfterSeconds = rewardAfterSeconds;
    }

    public AdInfo Info { get; }

    public string AdUnitIdentifier => Info.AdUnitIdentifier;

    public AdFormat Format => Info.Format;

    /// <summary>Real seconds before the player may close the ad.</summary>
    public double CloseAfterSeconds { get; }

    /// <summary>Real seconds until the reward is earned; negative for kinds without a reward.</summary>
    public double RewardAfterSeconds { get; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void ReportDisplayed()
    {
        if (!IsClosed && Interlocked.Exchange(ref _displayed, 1) == 0)
        {
            _network.AdDisplayed(this);
        }
    }

    public void ReportClicked() => _network.AdClicked(Info);

    public void ReportRewardEarned()
    {
        if (Format == AdFormat.Rewarded && !IsClosed && Interlocked.Exchange(ref _rewarded, 1) == 0)
        {
            _network.AdRewarded(this);
        }
    }

    public void ReportClosed()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
        {
            _network.AdClosed(this);
        }
    }
}
