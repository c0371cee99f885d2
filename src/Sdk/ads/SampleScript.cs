using Trestlan.Platform;

namespace QORA;

/// <summary>
/// A demonstration of the facade: a banner, an interstitial and a rewarded video, each asked for without a
/// callback. No screen of the game uses it; its operations can be bound to buttons of a test scene.
/// </summary>
// Buttons are bound to a component's operations, so these stay instance members.
#pragma warning disable CA1822
public sealed class SampleScript : Component
{
    private static AdManager Facade => Singleton<AdManager>.Instant!;

    public void ShowBanner() => Facade.ShowBanner();

    public void ShowInterstitial() => Facade.ShowInterstitial();

    public void ShowRewardVideo() => Facade.ShowRewardVideo();
}
#pragma warning restore CA1822
