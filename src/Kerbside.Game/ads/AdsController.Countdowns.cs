/*
 * Runs a timed wait before a full-screen ad. The starting steps pass an iterator to StartSequence,
 * some after first turning the call away; the iterator comes from Countdown, which does the shared
 * work. Each flow gives Countdown what to load, what counts as arrived and how to finish. Arrival
 * is judged by HoldsAd but the finish goes through Ready, so an ad that is loaded yet not showable
 * can end the wait early and still not be shown.
 */
using System.Collections;
using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.ads;

// The loading countdowns: a panel counts down whole seconds of real time (so it runs while the
// game stands at time scale 0) while the awaited ad loads, then the ad is shown.
public sealed partial class AdsController
{
    // ---- starting steps ---------------------------------------------------------------------

    void ShowInterstitial_Loading_Admob(int index)
    {
        // Tested before the sequence starts, so with no units the panel never opens and the time
        // scale is left alone.
        if (_admobManager!.InterstitialUnitCount == 0)
        {
            PrintStatus(NoInterstitialUnitStatus, false);
            return;
        }
        StartSequence(Countdown_Admob(index), nameof(Countdown_Admob));
    }

    void ShowRewarded_Loading_Admob(int index, Action? _reward, Action? _failed)
    {
        if (_admobManager!.RewardedUnitCount == 0)
        {
            PrintStatus(NoRewardedUnitStatus, false);
            return;
        }
        StartSequence(Countdown_Admob(index, _reward, _failed), nameof(Countdown_Admob));
    }

    void ShowRewardedInterstitial_Loading_Admob(int index, Action? _reward, Action? _failed)
    {
        // Unlike its two siblings, this returns without a status line.
        if (_admobManager!.RewardedInterstitialUnitCount == 0) return;
        StartSequence(Countdown_Admob_RewardedInterstitial(index, _reward, _failed), nameof(Countdown_Admob_RewardedInterstitial));
    }

    /// <summary>
    /// Interstitials obey the remove-ads switch, so it is asked before any panel appears; the
    /// rewarded starts below do not ask it.
    /// </summary>
    public void ShowInterstitialAd_Loading_All()
    {
        if (Refused()) return;
        StartSequence(CountdownInterstitial_All(), nameof(CountdownInterstitial_All));
    }

    public void ShowRewardedAd_Loading_All(Action? _reward, Action? _failed) =>
        StartSequence(CountdownRewarded_All(_reward, _failed), nameof(CountdownRewarded_All));

    public void ShowRewardedInterstitialAd_Loading_All(Action? _reward, Action? _failed) =>
        StartSequence(CountdownRewardedInterstitial_All(_reward, _failed), nameof(CountdownRewardedInterstitial_All));

    // ---- the six flows -------------------------------------------------------------------------

    IEnumerator Countdown_Admob(int index) => Countdown(
        perSlot: true,
        requests: () => RequestUnlessHeld(FullScreenFormat.Interstitial, index),
        arrived: () => HoldsAd(FullScreenFormat.Interstitial, index),
        final: () =>
        {
            // Nothing ready: nothing shown, and no further load asked for.
            if (Ready(FullScreenFormat.Interstitial, index)) _admobManager!.ShowInterstitial(index);
        });

    /// <summary>
    /// Requests at most one load: the rewarded ad if it has a unit id and is not held, otherwise
    /// the stand-by on the same terms. With a rewarded ad already held, only the stand-by is
    /// requested. Either one ends the wait, because ShowRewardedAd_Admob tries the rewarded ad
    /// first and the stand-by second, and calls _failed if neither is ready.
    /// </summary>
    IEnumerator Countdown_Admob(int index, Action? _reward, Action? _failed) => Countdown(
        perSlot: true,
        requests: () =>
        {
            var adapter = _admobManager!;
            if (adapter.RewardedUnitId(index).Length > 0 && !HoldsAd(FullScreenFormat.Rewarded, index))
                adapter.RequestRewarded(index);
            else if (adapter.RewardedInterstitialUnitId(index).Length > 0 && !HoldsAd(FullScreenFormat.RewardedInterstitial, index))
                adapter.RequestRewardedInterstitial(index);
        },
        arrived: () => HoldsAd(FullScreenFormat.Rewarded, index) || HoldsAd(FullScreenFormat.RewardedInterstitial, index),
        final: () => ShowRewardedAd_Admob(index, _reward, _failed));

    IEnumerator Countdown_Admob_RewardedInterstitial(int index, Action? _reward, Action? _failed) => Countdown(
        perSlot: true,
        requests: () =>
        {
            // Without a unit id nothing is requested, but the countdown still runs and the final
            // step then calls _failed if no ad is ready.
            if (_admobManager!.RewardedInterstitialUnitId(index).Length > 0) RequestUnlessHeld(FullScreenFormat.RewardedInterstitial, index);
        },
        arrived: () => HoldsAd(FullScreenFormat.RewardedInterstitial, index),
        final: () => ShowRewardedInterstitialAd_Admob(index, _reward, _failed));

    /// <summary>
    /// Works on slot 0 because that is the slot ShowInterstitialAd_All tests. That method asks
    /// Refused again, so ads removed during the countdown are not shown.
    /// </summary>
    IEnumerator CountdownInterstitial_All() => Countdown(
        perSlot: false,
        requests: () => RequestUnlessHeld(FullScreenFormat.Interstitial, 0),
        arrived: () => HoldsAd(FullScreenFormat.Interstitial, 0),
        final: ShowInterstitialAd_All);

    IEnumerator CountdownRewarded_All(Action? _reward, Action? _failed) => Countdown(
        perSlot: false,
        requests: () =>
        {
            // Both, whatever the first test gave.
            RequestUnlessHeld(FullScreenFormat.Rewarded, 0);
            RequestUnlessHeld(FullScreenFormat.RewardedInterstitial, 0);
        },
        arrived: () => HoldsAd(FullScreenFormat.Rewarded, 0) || HoldsAd(FullScreenFormat.RewardedInterstitial, 0),
        final: () => ShowRewardedAd_All(_reward, _failed));

    IEnumerator CountdownRewardedInterstitial_All(Action? _reward, Action? _failed) => Countdown(
        perSlot: false,
        requests: () => RequestUnlessHeld(FullScreenFormat.RewardedInterstitial, 0),
        arrived: () => HoldsAd(FullScreenFormat.RewardedInterstitial, 0),
        final: () => ShowRewardedInterstitialAd_All(_reward, _failed));

    /// <summary>
    /// The steps every flow shares. Each running flow keeps its own remaining time and found time
    /// scale; flows started together share the panel, the label and the time scale.
    /// </summary>
    IEnumerator Countdown(bool perSlot, Action requests, Func<bool> arrived, Action final)
    {
        var stuff = _LoadingAdStuff;
        stuff._Timer_Panel!.SetActive(true);
        stuff._BackGround!.SetActive(stuff.ShowBackground);
        // Read before the next line overwrites it. It is only compared with 0 at the end, not put
        // back: a scale of 0.5 found here ends as 1.
        float found = Time.TimeScale;
        Time.TimeScale = stuff.PauseTimeScale ? 0f : 1f;
        // Requested before the first wait, so the loads have the whole countdown to finish.
        requests();

        // Zero or less skips the loop and goes straight to the final step. A fraction costs a full
        // extra wait: 2.4 shows 2, 1, 0 and takes three seconds.
        float remaining = stuff._CountdownTime;
        while (remaining > 0)
        {
            stuff._CountdownDisplay!.Value = remaining.ToString("0", CultureInfo.InvariantCulture);
            yield return Wait.RealSeconds(1f);
            // Asked only after each wait, so even an ad loaded before the start waits one second.
            if (stuff.ShowWhenLoaded && arrived()) remaining = 0;
            else remaining -= 1;
        }

        // The loop leaves without drawing its last value; an ad that arrives while 3 is showing
        // takes the label straight to 0.
        stuff._CountdownDisplay!.Value = "0";
        stuff._Timer_Panel.SetActive(false);
        // A per-slot flow started while the game stood still leaves the scale as its countdown set it.
        if (!perSlot || found != 0) Time.TimeScale = 1f;
        // Runs last, once the panel is down and the time scale settled, so the ad does not open
        // over the countdown.
        final();
    }

    /// <summary>
    /// Skips a slot that already holds an ad, even one that cannot be shown now. The default branch
    /// serves RewardedInterstitial, and would also take any format added later without its own
    /// case.
    /// </summary>
    void RequestUnlessHeld(FullScreenFormat format, int index)
    {
        if (HoldsAd(format, index)) return;
        var adapter = _admobManager!;
        switch (format)
        {
            case FullScreenFormat.Interstitial: adapter.RequestInterstitial(index); break;
            case FullScreenFormat.Rewarded: adapter.RequestRewarded(index); break;
            default: adapter.RequestRewardedInterstitial(index); break;
        }
    }
}
