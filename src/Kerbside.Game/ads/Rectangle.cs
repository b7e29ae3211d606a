using Kerbside.Engine;

namespace Kerbside.Game.ads;

/// <summary>Keeps banner slot 1 on screen for as long as its object is switched on.</summary>
public sealed class Rectangle : Component
{
    protected override void OnEnabled() => AdsController.Instance!.ShowBannerAd_Admob(1);

    // At shutdown the facade may be gone before this object; then there is no banner left to hide.
    protected override void OnDisabled() => AdsController.Instance?.HideBannerAd_Admob(1);
}
