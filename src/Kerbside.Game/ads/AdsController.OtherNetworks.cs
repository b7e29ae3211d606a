/*
 * Keeps the entry points of two absent networks callable. The _Max operations, apart from the
 * empty ShowDebugger_Max, go through MaxMissing, which reports the missing network; the _Korvex
 * ones are empty or only ask Refused. Output passes through PrintStatus, so nothing is written
 * unless DebugMode is on.
 */
namespace Kerbside.Game.ads;

// The second and third network slots. Neither network is part of the game, so their operations
// show nothing and call no callback; scenes and test controls bound to them keep working.
public sealed partial class AdsController
{
    public const string MaxRemovedStatus = "Max SDK is removed from project, Please Add";

    // ---- _Max: says it is missing --------------------------------------------------------

    public void ShowBannerAd_Max(int index) => MaxMissing(checkRemoved: true);
    public void HideBannerAd_Max(int index) => MaxMissing();
    public void HideAllBanners_Max() => MaxMissing();
    /// <summary>
    /// Asks for the removed check, as the banner does: with ads removed, the log gets RemovedStatus
    /// instead of MaxRemovedStatus.
    /// </summary>
    public void ShowInterstitialAd_Max() => MaxMissing(checkRemoved: true);
    public void ShowInterstitialAd_Loading_Max() => MaxMissing(checkRemoved: true);
    public void ShowRewardedAd_Max(Action? _reward) => MaxMissing();
    /// <summary>
    /// Neither callback is invoked, so a caller must not wait for one before it goes on.
    /// </summary>
    public void ShowRewardedAd_Max(Action? _reward, Action? _failed) => MaxMissing();
    public void ShowRewardedAd_Loading_Max(Action? _reward, Action? _failed) => MaxMissing();
    public void ShowRewardedAd_Loading_Max(int index, Action? _reward, Action? _failed) => MaxMissing();
    public void ShowRewardedInterstitialAd_Max(Action? _reward) => MaxMissing();
    public void ShowRewardedInterstitialAd_Max(Action? _reward, Action? _failed) => MaxMissing();
    public void ShowRewardedInterstitialAd_Max(int index, Action? _reward, Action? _failed) => MaxMissing();
    public void ShowRewardedInterstitialAd_Loading_Max(int index, Action? _reward, Action? _failed) => MaxMissing();
    public void Test_ShowReward_Max() => MaxMissing();
    public void Test_ShowRewardedAd_Loading_Max() => MaxMissing();
    public void Test_ShowRewardedInsterstitialAd_Max() => MaxMissing();
    public void ShowDebugger_Max() { }

    /// <summary>
    /// Writes at most one line per call, since a refusal has already printed its own status and
    /// returns first.
    /// </summary>
    void MaxMissing(bool checkRemoved = false)
    {
        if (checkRemoved && Refused()) return;
        PrintStatus(MaxRemovedStatus, false);
    }

    // ---- _Korvex: silent ---------------------------------------------------------------------

    public void ShowBannerAd_Korvex(int index) => Refused();
    public void HideBannerAd_Korvex(int index) { }
    public void HideAllBanners_Korvex() { }
    public void DestroyBannerAd_Korvex(int index) { }
    /// <summary>
    /// Refused is called only for the status line it prints when ads are removed; its result is
    /// dropped, as nothing follows that could be stopped.
    /// </summary>
    public void ShowInterstitialAd_Korvex() => Refused();
    public void ShowInterstitialAd_Loading_Korvex() => Refused();
    public void ShowRewardedAd_Korvex(Action? _reward) { }
    public void ShowRewardedAd_Korvex(Action? _reward, Action? _failed) { }
    public void ShowRewardedAd_Loading_Korvex(Action? _reward, Action? _failed) { }
    public void Test_ShowReward_Korvex() { }
    public void Test_ShowRewardedAd_Loading_Korvex() { }
}
