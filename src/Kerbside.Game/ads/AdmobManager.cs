using Kerbside.Engine;

namespace Kerbside.Game.ads;

/// <summary>
/// The facade's ad-network adapter as scenes place it: the network's settings and the screen it
/// draws on. The network itself is the platform's, found through the world's
/// <see cref="IAdNetworkSupply"/>; this component hands it every call and frame. A world without
/// one (a bare test world) gets a network with no units: nothing fills.
/// </summary>
public sealed class AdmobManager : Component, IAdNetworkAdapter, ILateStep, ISceneRequirements
{
    /// <summary>The network's units, relative to the content folder.</summary>
    public string UnitsFile = "ads/units.json";
    /// <summary>The list of house ads, relative to the content folder.</summary>
    public string HouseAdsFile = "ads/house-ads.json";
    /// <summary>Where the ads' widgets go: an object under a canvas drawn over the game.</summary>
    [Required] public SceneObject? Screen;
    /// <summary>Starts the fills and the order of the cards; fixed, so a run can be repeated.</summary>
    public int Seed = 1;

    IPlatformAdNetwork? _network;

    /// <summary>The platform's network behind this adapter, opened on first use.</summary>
    public IPlatformAdNetwork Network => _network ??= World.GetService<IAdNetworkSupply>()?.Open(this) ?? new NoAdNetwork(this);

    [Runtime] public bool TestMode { get => Network.TestMode; set => Network.TestMode = value; }

    public event Action? FullScreenShown
    {
        add => Network.FullScreenShown += value;
        remove => Network.FullScreenShown -= value;
    }

    public event Action? FullScreenClosed
    {
        add => Network.FullScreenClosed += value;
        remove => Network.FullScreenClosed -= value;
    }

    public int BannerUnitCount => Network.BannerUnitCount;
    public int InterstitialUnitCount => Network.InterstitialUnitCount;
    public int RewardedUnitCount => Network.RewardedUnitCount;
    public int RewardedInterstitialUnitCount => Network.RewardedInterstitialUnitCount;

    public ILoadedAd? LoadedAd(FullScreenFormat format, int slot) => Network.LoadedAd(format, slot);
    public string RewardedUnitId(int slot) => Network.RewardedUnitId(slot);
    public string RewardedInterstitialUnitId(int slot) => Network.RewardedInterstitialUnitId(slot);

    public void Start() => Network.Start();

    public void ShowBanner(int slot) => Network.ShowBanner(slot);
    public void HideBanner(int slot) => Network.HideBanner(slot);
    public void DestroyBanner(int slot) => Network.DestroyBanner(slot);
    public void HideShowingBanners() => Network.HideShowingBanners();
    public void ShowRememberedBanners() => Network.ShowRememberedBanners();

    public void RequestInterstitial(int slot) => Network.RequestInterstitial(slot);
    public void ShowInterstitial(int slot) => Network.ShowInterstitial(slot);
    public void RequestRewarded(int slot) => Network.RequestRewarded(slot);
    public void ShowRewarded(int slot, Action? reward, Action? failed) => Network.ShowRewarded(slot, reward, failed);
    public void RequestRewardedInterstitial(int slot) => Network.RequestRewardedInterstitial(slot);
    public void ShowRewardedInterstitial(int slot, Action? reward, Action? failed) => Network.ShowRewardedInterstitial(slot, reward, failed);

    /// <summary>The close button of a full-screen ad: a rewarded ad closed before the end of its watch pays nothing.</summary>
    public void Dismiss() => Network.Dismiss();

    protected override void OnFrame() => Network.Frame();
    public void OnLateFrame() => Network.LateFrame();
    protected override void OnEnabled() => Network.Enabled();
    protected override void OnDisabled() => Network.Disabled();

    public void CheckScene(RequirementCheck check)
    {
        if (Screen != null && UiLayout.CanvasOf(Screen) == null)
            check.Fault(Owner, nameof(Screen), $"'{Screen.Path}' is under no canvas, so no ad would be drawn");
        Network.CheckScene(check);
    }

    /// <summary>No network on this platform: no units of any format, so nothing loads, fills or shows.</summary>
    sealed class NoAdNetwork(AdmobManager adapter) : IPlatformAdNetwork
    {
        bool _started;

        public bool TestMode { get; set; }
        public event Action? FullScreenShown { add { } remove { } }
        public event Action? FullScreenClosed { add { } remove { } }

        public int BannerUnitCount => 0;
        public int InterstitialUnitCount => 0;
        public int RewardedUnitCount => 0;
        public int RewardedInterstitialUnitCount => 0;

        public ILoadedAd? LoadedAd(FullScreenFormat format, int slot) => null;
        public string RewardedUnitId(int slot) => "";
        public string RewardedInterstitialUnitId(int slot) => "";

        public void Start()
        {
            if (_started) return;
            _started = true;
            adapter.Log.Info("ads: this world has no ad network, so no ad loads or shows");
        }

        public void ShowBanner(int slot) { }
        public void HideBanner(int slot) { }
        public void DestroyBanner(int slot) { }
        public void HideShowingBanners() { }
        public void ShowRememberedBanners() { }
        public void RequestInterstitial(int slot) { }
        public void ShowInterstitial(int slot) { }
        public void RequestRewarded(int slot) { }
        public void RequestRewardedInterstitial(int slot) { }

        // Every slot is out of range: a paid show fails, as the adapter's contract says.
        public void ShowRewarded(int slot, Action? reward, Action? failed) => failed?.Invoke();
        public void ShowRewardedInterstitial(int slot, Action? reward, Action? failed) => failed?.Invoke();

        public void Frame() { }
        public void LateFrame() { }
        public void Enabled() { }
        public void Disabled() { }
        public void Dismiss() { }
        public void CheckScene(RequirementCheck check) { }
    }
}
