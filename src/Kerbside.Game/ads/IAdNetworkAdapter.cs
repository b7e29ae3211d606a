using Kerbside.Engine;

namespace Kerbside.Game.ads;

/// <summary>The ad networks the facade's priority list may name; any other stored value names none.</summary>
[AnyStoredNumber]
public enum AdNetwork
{
    AdMob = 0,
}

/// <summary>The full-screen formats a network loads one ad of per slot.</summary>
public enum FullScreenFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
}

/// <summary>A full-screen ad a network has loaded and holds for its slot.</summary>
public interface ILoadedAd
{
    /// <summary>False while it cannot be shown, for example while another full-screen ad is on screen.</summary>
    bool CanShowNow { get; }
}

/// <summary>
/// What the ad facade asks of an ad network. A slot is an index into the network's configured
/// units of one format. Every callback and event comes on the game's main thread.
/// </summary>
public interface IAdNetworkAdapter
{
    /// <summary>Configured units of each format; 0 when the format is not configured.</summary>
    int BannerUnitCount { get; }
    int InterstitialUnitCount { get; }
    int RewardedUnitCount { get; }
    int RewardedInterstitialUnitCount { get; }

    /// <summary>The slot's loaded ad; null until one has loaded (and again once it is shown or gone).</summary>
    ILoadedAd? LoadedAd(FullScreenFormat format, int slot);

    /// <summary>The slot's unit identifier; empty when the slot has none.</summary>
    string RewardedUnitId(int slot);
    string RewardedInterstitialUnitId(int slot);

    /// <summary>Use the network's test units instead of the real ones; set before <see cref="Start"/>.</summary>
    bool TestMode { get; set; }

    /// <summary>A full-screen ad came on screen.</summary>
    event Action? FullScreenShown;
    /// <summary>A full-screen ad went away, or failed to open.</summary>
    event Action? FullScreenClosed;

    /// <summary>Prepares the network and starts loading a full-screen ad for every configured slot.</summary>
    void Start();

    /// <summary>Shows the banner once it is loaded, requesting it when needed; showing it again changes nothing.</summary>
    void ShowBanner(int slot);
    /// <summary>Hides the banner; it is no longer wanted.</summary>
    void HideBanner(int slot);
    /// <summary>Releases the banner; a later show requests it anew.</summary>
    void DestroyBanner(int slot);
    /// <summary>Hides every banner on screen and remembers it, when the network hides banners under full-screen ads.</summary>
    void HideShowingBanners();
    /// <summary>Shows again the banners the last <see cref="HideShowingBanners"/> remembered.</summary>
    void ShowRememberedBanners();

    /// <summary>Starts loading; the slot holds no ad until the load completes.</summary>
    void RequestInterstitial(int slot);
    /// <summary>Shows the slot's ad (or requests one when it cannot); on close the next is requested.</summary>
    void ShowInterstitial(int slot);

    void RequestRewarded(int slot);
    /// <summary>
    /// Shows the slot's rewarded ad. The reward runs when the player has earned it; closing
    /// before then calls neither callback. A slot out of range, or one without a showable ad,
    /// calls the failure callback (and then requests one).
    /// </summary>
    void ShowRewarded(int slot, Action? reward, Action? failed);

    void RequestRewardedInterstitial(int slot);
    /// <summary>As <see cref="ShowRewarded"/>, for the rewarded-interstitial format.</summary>
    void ShowRewardedInterstitial(int slot, Action? reward, Action? failed);
}

/// <summary>
/// An ad network the platform supplies behind an <see cref="AdmobManager"/>: what the facade asks
/// of the adapter, and the adapter component's own steps, which it passes on. Everything it shows
/// goes under the adapter's <see cref="AdmobManager.Screen"/>.
/// </summary>
public interface IPlatformAdNetwork : IAdNetworkAdapter
{
    /// <summary>Every frame the adapter is active: loads complete, ads expire, watches count.</summary>
    void Frame();
    /// <summary>After every frame's steps.</summary>
    void LateFrame();
    /// <summary>The adapter was enabled.</summary>
    void Enabled();
    /// <summary>The adapter was disabled: nothing would draw or close an ad now.</summary>
    void Disabled();
    /// <summary>The close button of the full-screen ad on screen.</summary>
    void Dismiss();
    /// <summary>What the network reads beside the scene, checked as the adapter's requirements.</summary>
    void CheckScene(RequirementCheck check);
}

/// <summary>
/// Where an adapter finds its network: a world service the launcher sets to the platform's. One
/// network is opened for each adapter component, on its first use.
/// </summary>
public interface IAdNetworkSupply
{
    IPlatformAdNetwork Open(AdmobManager adapter);
}
