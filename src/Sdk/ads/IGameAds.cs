namespace QORA;

/// <summary>
/// The ad requests the game's own screens make (main menu, level selection, gameplay). Screens call
/// <see cref="GameAds.Current"/> and never the ad facade directly.
/// </summary>
public interface IGameAds
{
    void ShowBanner();

    void HideBanner();

    /// <summary>Shows an interstitial when one is ready; otherwise nothing happens.</summary>
    void ShowInterstitial();

    /// <summary>Shows a rewarded ad; <paramref name="reward"/> runs only when it was watched to the end.</summary>
    void ShowRewardedVideo(Action reward);

    void ShowRectBanner();

    void HideRectBanner();

    /// <summary>True when an interstitial could be shown now.</summary>
    bool InterstitialReady { get; }
}

/// <summary>The ad requests when no ad network is wired in: nothing is shown and nothing is ever ready.</summary>
public sealed class NoGameAds : IGameAds
{
    public static readonly NoGameAds Instance = new();

    private NoGameAds()
    {
    }

    public bool InterstitialReady => false;

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void ShowInterstitial()
    {
    }

    public void ShowRewardedVideo(Action reward)
    {
    }

    public void ShowRectBanner()
    {
    }

    public void HideRectBanner()
    {
    }
}

/// <summary>Where the game finds its ad requests: the live wrapper once the ad layer has started, else <see cref="NoGameAds"/>.</summary>
public static class GameAds
{
    private static IGameAds s_current = NoGameAds.Instance;

    public static IGameAds Current
    {
        get => s_current;
        set => s_current = value ?? NoGameAds.Instance;
    }
}
