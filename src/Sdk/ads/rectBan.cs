using Trestlan.Platform;

namespace QORA;

/// <summary>Keeps a medium rectangle on screen while the object that carries it is active.</summary>
public sealed class rectBan : Component
{
    // The wrapper's one-time set-up runs when a panel carrying this is built, not in the frame it is first shown.
    static rectBan() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(MasterAdsWrapper).TypeHandle);

    protected override void OnEnable() => MasterAdsWrapper.Instance?.ShowRectBanner();

    protected override void OnDisable() => MasterAdsWrapper.Instance?.HideRectBanner();
}
