namespace QORA;

/// <summary>
/// Frequency caps, as real networks keep them: an interstitial is not ready until
/// <see cref="AdNetworkSettings.FirstInterstitialAfterSeconds"/> have passed since the network started, nor
/// within <see cref="AdNetworkSettings.InterstitialMinIntervalSeconds"/> of the last one shown. A capped ad
/// answers exactly as an unfilled one: not ready, and a show is refused as not ready.
/// </summary>
public sealed partial class AdNetwork
{
    private long _startedAtTicks;
    private long _lastInterstitialTicks = long.MinValue;

    /// <summary>True while the caps hold interstitials back.</summary>
    public bool InterstitialCapped
    {
        get
        {
            lock (_gate)
            {
                return CappedLocked(AdFormat.Interstitial);
            }
        }
    }

    // Under _gate.
    private bool CappedLocked(AdFormat format)
    {
        if (format != AdFormat.Interstitial)
        {
            return false;
        }

        long now = Now;
        if (now - _startedAtTicks < SecondsToTicks(Settings.FirstInterstitialAfterSeconds))
        {
            return true;
        }

        return _lastInterstitialTicks != long.MinValue
            && now - _lastInterstitialTicks < SecondsToTicks(Settings.InterstitialMinIntervalSeconds);
    }

    // Under _gate.
    private void MarkShownLocked(AdFormat format)
    {
        if (format == AdFormat.Interstitial)
        {
            _lastInterstitialTicks = Now;
        }
    }

    private static long SecondsToTicks(double seconds) => (long)(seconds * TimeSpan.TicksPerSecond);
}
