using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.ads;

/// <summary>Brings an interstitial with its object: one second of game time after each switching on.</summary>
public sealed class intse : Component
{
    protected override void OnEnabled() => StartSequence(nameof(StartWait));

    // Switching the object off within the second ends the wait, and nothing is shown.
    IEnumerator StartWait()
    {
        yield return Wait.Seconds(1f);
        AdsController.Instance!.ShowInterstitialAd_Admob();
    }
}
