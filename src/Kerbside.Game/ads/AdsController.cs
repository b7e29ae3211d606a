using Kerbside.Engine;
using Kerbside.Game.profile;

namespace Kerbside.Game.ads;

/// <summary>
/// The one gateway to advertising: banners, interstitials, rewarded and rewarded-interstitial
/// ads, the remove-ads switch, the priority routings and the loading countdowns. Callers reach
/// it through <see cref="Instance"/>; its object outlives every scene load. The primary network
/// (<c>_Admob</c>) is the adapter in <see cref="_admobManager"/>; the <c>_Max</c> and
/// <c>_Korvex</c> slots are kept for scenes bound to them and show nothing.
/// </summary>
public sealed partial class AdsController : Component, ISceneRequirements
{
    public const string RemovedStatus = "Ads Removed Through RemoveAds Function";
    public const string NoInterstitialUnitStatus = "_InterstitialAdUnit is Null";
    public const string NoRewardedUnitStatus = "_RewardedAdUnit is Null";
    public const string NoNetworkError = "No Ad Network is available";
    public const string RewardStatus = "Reward Given";
    public const string RoutedRewardStatus = "Reward Given All";

    static readonly InstanceSlot<AdsController> Slot = new();

    /// <summary>The notice that no advertisement is available; the garage shows and hides it, the facade never does.</summary>
    [Required] public SceneObject? NotAds;

    /// <summary>The one live facade; empty until the first is created.</summary>
    public static AdsController? Instance { get => Slot.Value; set => Slot.Value = value; }

    /// <summary>Handed to the adapter at creation: use the network's test units.</summary>
    public bool TestMode = true;
    /// <summary>Writes the status lines to the log.</summary>
    public bool DebugMode = false;
    /// <summary>The adapter of the primary network.</summary>
    [Required] public IAdNetworkAdapter? _admobManager;
    [Runtime] public bool isAdMobActive = false;
    [Runtime] public bool isKorvexActive = false;
    [Runtime] public bool isMaxActive = false;
    /// <summary>The order in which the routed operations try the networks.</summary>
    public AdNetwork[] adPriority = [AdNetwork.AdMob];
    public _loadingAdStuff _LoadingAdStuff = new();
    /// <summary>Banners and interstitials are refused; read from the profile at creation, set only by <see cref="RemoveAds"/>.</summary>
    [Runtime] public bool _adsRemoved;
    /// <summary>A black full-screen backdrop shown while a full-screen ad is on screen; optional.</summary>
    public SceneObject? BlackBackgroundImage;

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (Slot.TryRegister(this))
        {
            if (Owner.Parent == null) World.KeepAcrossLoads(Owner);
        }
        else
        {
            // A scene that brings its own facade (so it also works when started directly) leaves the first in charge.
            World.DestroyAtEndOfFrame(Owner);
        }
        _admobManager!.TestMode = TestMode;
        _admobManager.Start();
        var profile = World.Profile;
        if (profile.HasKey(ProfileKeys.AdsRemoved))
            _adsRemoved = profile.GetInt(ProfileKeys.AdsRemoved, 0) == 1;
        else
        {
            profile.SetInt(ProfileKeys.AdsRemoved, 0);
            _adsRemoved = false;
        }
    }

    // Never unsubscribed: every enabling adds one more run of each handler.
    protected override void OnEnabled()
    {
        if (_admobManager == null) return;
        _admobManager.FullScreenShown += HideActiveBanners_All;
        _admobManager.FullScreenClosed += ShowActiveBanners_All;
    }

    protected override void OnFirstFrame() => _LoadingAdStuff._Timer_Panel!.SetActive(false);

    void HideActiveBanners_All()
    {
        _admobManager?.HideShowingBanners();
        BlackBackgroundImage?.SetActive(true);
    }

    void ShowActiveBanners_All()
    {
        BlackBackgroundImage?.SetActive(false);
        _admobManager?.ShowRememberedBanners();
    }

    // ---- the primary network ------------------------------------------------------------

    public void ShowBannerAd_Admob(int index)
    {
        if (Refused()) return;
        _admobManager!.ShowBanner(index);
    }

    public void HideBannerAd_Admob(int index) => _admobManager!.HideBanner(index);

    public void HideAllBanners_Admob()
    {
        for (int i = 0; i < _admobManager!.BannerUnitCount; i++) _admobManager.HideBanner(i);
    }

    public void DestroyBannerAd_Admob(int index) => _admobManager!.DestroyBanner(index);

    public void ShowInterstitialAd_Admob()
    {
        if (Refused()) return;
        ShowInterstitial_Admob(0);
    }

    public void ShowInterstitialAd_Loading_Admob()
    {
        if (Refused()) return;
        ShowInterstitial_Loading_Admob(0);
    }

    public void ShowRewardedAd_Admob(Action? _reward) => ShowRewardedAd_Admob(0, _reward, null);

    public void ShowRewardedAd_Admob(Action? _reward, Action? _failed) => ShowRewardedAd_Admob(0, _reward, _failed);

    public void ShowRewardedAd_Loading_Admob(Action? _reward) => ShowRewarded_Loading_Admob(0, _reward, null);

    public void ShowRewardedAd_Loading_Admob(Action? _reward, Action? _failed) => ShowRewarded_Loading_Admob(0, _reward, _failed);

    public void ShowRewardedInterstitialAd_Admob(Action? _reward) => ShowRewardedInterstitialAd_Admob(0, _reward, null);

    public void ShowRewardedInterstitialAd_Admob(Action? _reward, Action? _failed) => ShowRewardedInterstitialAd_Admob(0, _reward, _failed);

    public void ShowRewardedInterstitial_Loading_Admob(Action? _reward) => ShowRewardedInterstitial_Loading_Admob(0, _reward, null);

    public void ShowRewardedInterstitial_Loading_Admob(Action? _reward, Action? _failed) =>
        ShowRewardedInterstitial_Loading_Admob(0, _reward, _failed);

    // ---- test entries, for test controls ----------------------------------------------------

    public void Test_ShowReward_Admob() => ShowRewardedAd_Admob(0, TestReward, null);
    public void Test_ShowRewardLoading_Admob() => ShowRewarded_Loading_Admob(0, TestReward, null);
    public void Test_ShowRewardInter_Admob() => ShowRewardedInterstitialAd_Admob(0, TestReward, null);
    public void Test_ShowRewardInterLoading_Admob() => ShowRewardedInterstitial_Loading_Admob(0, TestReward, null);
    public void Test_ShowReward_All() => ShowRewardedAd_All(RoutedTestReward, null);
    public void Test_ShowRewardedAd_Loading_All() => ShowRewardedAd_Loading_All(RoutedTestReward, null);
    public void Test_ShowRewardedInsterstitialAd_All() => ShowRewardedInterstitialAd_All(RoutedTestReward, null);

    void TestReward() => PrintStatus(RewardStatus, false);
    void RoutedTestReward() => PrintStatus(RoutedRewardStatus, false);

    // ---- the show steps -------------------------------------------------------------------

    void ShowInterstitial_Admob(int index)
    {
        if (_admobManager!.InterstitialUnitCount == 0)
        {
            PrintStatus(NoInterstitialUnitStatus, false);
            return;
        }
        if (Ready(FullScreenFormat.Interstitial, index)) _admobManager.ShowInterstitial(index);
        else _admobManager.RequestInterstitial(index);
    }

    void ShowRewardedAd_Admob(int index, Action? _reward, Action? _failed)
    {
        var adapter = _admobManager!;
        if (adapter.RewardedUnitCount == 0)
        {
            PrintStatus(NoRewardedUnitStatus, false);
            return;
        }
        if (Ready(FullScreenFormat.Rewarded, index))
        {
            adapter.ShowRewarded(index, _reward, _failed);
            return;
        }
        if (adapter.RewardedInterstitialUnitCount > 0 && Ready(FullScreenFormat.RewardedInterstitial, index))
        {
            // The stand-by plays now; the rewarded slot refills meanwhile.
            adapter.RequestRewarded(index);
            adapter.ShowRewardedInterstitial(index, _reward, _failed);
            return;
        }
        _failed?.Invoke();
        adapter.RequestRewardedInterstitial(index);
    }

    void ShowRewardedInterstitialAd_Admob(int index, Action? _reward, Action? _failed)
    {
        if (Ready(FullScreenFormat.RewardedInterstitial, index))
        {
            _admobManager!.ShowRewardedInterstitial(index, _reward, _failed);
            return;
        }
        _failed?.Invoke();
        _admobManager!.RequestRewardedInterstitial(index);
    }

    /// <summary>The slot holds a loaded ad that can be shown now.</summary>
    bool Ready(FullScreenFormat format, int index) => _admobManager!.LoadedAd(format, index) is { CanShowNow: true };

    /// <summary>The slot holds a loaded ad, showable or not.</summary>
    bool HoldsAd(FullScreenFormat format, int index) => _admobManager!.LoadedAd(format, index) != null;

    // ---- routing by priority -----------------------------------------------------------------

    public void ShowInterstitialAd_All()
    {
        if (Refused()) return;
        Route(() =>
        {
            if (!Ready(FullScreenFormat.Interstitial, 0)) return false;
            ShowInterstitialAd_Admob();
            return true;
        });
    }

    public void ShowRewardedAd_All(Action? reward, Action? failed) => Route(() =>
    {
        if (Ready(FullScreenFormat.Rewarded, 0))
        {
            ShowRewardedAd_Admob(0, reward, failed);
            return true;
        }
        if (!Ready(FullScreenFormat.RewardedInterstitial, 0)) return false;
        ShowRewardedInterstitialAd_Admob(0, reward, failed);
        return true;
    });

    public void ShowRewardedInterstitialAd_All(Action? reward, Action? failed) => Route(() =>
    {
        if (!Ready(FullScreenFormat.RewardedInterstitial, 0)) return false;
        ShowRewardedInterstitialAd_Admob(0, reward, failed);
        return true;
    });

    /// <summary>Walks the priority list until a network shows something; a network that is not ready passes on.</summary>
    void Route(Func<bool> showAdMob)
    {
        bool shown = false;
        foreach (var network in adPriority)
        {
            if (shown) break;
            if (network == AdNetwork.AdMob) shown = showAdMob();
            else Log.Error(NoNetworkError);
        }
    }

    public void HideAllBanners_ALL()
    {
        if (_admobManager != null) HideAllBanners_Admob();
    }

    // ---- switches ------------------------------------------------------------------------------

    /// <summary>Turns banners and interstitials off for good; rewarded ads stay.</summary>
    public void RemoveAds()
    {
        World.Profile.SetInt(ProfileKeys.AdsRemoved, 1);
        _adsRemoved = true;
        HideAllBanners_ALL();
    }

    /// <summary>Back to the splash, which opens the main menu again.</summary>
    public void scenechange() => World.LoadScene(1);

    /// <summary>A status line, written only in debug mode.</summary>
    void PrintStatus(string _string, bool errorLog)
    {
        if (!DebugMode) return;
        if (errorLog) Log.Error(_string);
        else Log.Info(_string);
    }

    bool Refused()
    {
        if (!_adsRemoved) return false;
        PrintStatus(RemovedStatus, false);
        return true;
    }

    // ---- what the scene must hold ----------------------------------------------------------------

    public void CheckScene(RequirementCheck check)
    {
        var stuff = _LoadingAdStuff;
        if (stuff == null)
        {
            check.Fault(Owner, nameof(_LoadingAdStuff), "is empty; the loading countdowns need their panel and label");
            return;
        }
        if (stuff._Timer_Panel == null) check.Fault(Owner, $"{nameof(_LoadingAdStuff)}.{nameof(stuff._Timer_Panel)}", "is empty; it must name the countdown panel");
        if (stuff._BackGround == null) check.Fault(Owner, $"{nameof(_LoadingAdStuff)}.{nameof(stuff._BackGround)}", "is empty; it must name the countdown's backdrop");
        if (stuff._CountdownDisplay == null) check.Fault(Owner, $"{nameof(_LoadingAdStuff)}.{nameof(stuff._CountdownDisplay)}", "is empty; it must name the countdown's label");
        if (Array.IndexOf(adPriority, AdNetwork.AdMob) < 0)
            check.Fault(Owner, nameof(adPriority), "lists no AdMob entry, so the routed operations would never show an ad");
    }
}
