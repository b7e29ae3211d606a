/*
 * Drives the ad triggers intse and Rectangle through the panel they sit under, and reads what
 * reached the network from its list of calls. Panel builds the switched object with the trigger on
 * a child, the tests turn it on and off with SetActive, and Run moves time on. The interstitial
 * depends on game time and the banner on switching alone, so only the interstitial tests vary the
 * waits or the time scale.
 */
using Kerbside.Engine;
using Kerbside.Game.ads;

namespace Kerbside.Tests.Ads;

public class SceneTriggerTests : FreshRunTests
{
    static SceneObject Panel<T>(AdsWorld f, string name, bool active = false) where T : Component, new()
    {
        var panel = f.World.CreateObject(name);
        // Set before the trigger is added, so an inactive panel's trigger first comes on when the
        // test switches the panel on.
        panel.SetActive(active);
        f.World.CreateObject("Trigger", panel).AddComponent<T>();
        return panel;
    }

    /// <summary>
    /// A show and a request both count as one ask, so a test may leave the interstitial unloaded
    /// and still see that the trigger fired.
    /// </summary>
    int Interstitials(AdsWorld f) => f.Network.Calls.Count(c => c is "ShowInterstitial 0" or "RequestInterstitial 0");

    [Fact]
    public void An_interstitial_follows_one_second_of_game_time_after_each_switching_on()
    {
        using var f = new AdsWorld();
        f.Network.Load(FullScreenFormat.Interstitial);
        var complete = Panel<intse>(f, "Complete");

        complete.SetActive(true);
        f.Run(0.95);
        Assert.Equal(0, Interstitials(f));
        f.Run(0.1);
        Assert.Equal(["ShowInterstitial 0"], f.Network.Calls);

        // Off, and on again more than a second later: a second one.
        complete.SetActive(false);
        f.Run(1.5);
        complete.SetActive(true);
        f.Run(1.05);
        Assert.Equal(2, Interstitials(f));
    }

    [Fact]
    public void Switched_off_again_within_the_second_it_asks_for_nothing()
    {
        using var f = new AdsWorld();
        var complete = Panel<intse>(f, "Complete");
        complete.SetActive(true);
        f.Run(0.6);
        complete.SetActive(false);
        f.Run(3);
        Assert.Equal(0, Interstitials(f));
    }

    [Fact]
    public void Switched_on_while_the_game_stands_still_it_waits_for_game_time_to_move()
    {
        using var f = new AdsWorld();
        var complete = Panel<intse>(f, "Complete");
        f.TimeScale = 0;
        complete.SetActive(true);
        f.Run(5);
        Assert.Equal(0, Interstitials(f));

        f.TimeScale = 0.5f;
        // At half speed 1.9 s make 0.95 s of game time, just short of the second; 0.15 s more
        // bring it to 1.025.
        f.Run(1.9);
        Assert.Equal(0, Interstitials(f));
        f.Run(0.15);
        Assert.Equal(1, Interstitials(f));
    }

    [Fact]
    public void A_rectangle_keeps_banner_1_up_while_it_is_on_and_hides_it_when_it_goes_off()
    {
        using var f = new AdsWorld();
        var pause = Panel<Rectangle>(f, "Pause");
        var other = Panel<Rectangle>(f, "Shop", active: true);
        // Drops what switching on Shop recorded during setup, so the final list holds only the
        // three steps below.
        f.Network.Calls.Clear();

        pause.SetActive(true);      // banner 1 is already up for the other one: asked again, which changes nothing on the network
        pause.SetActive(false);     // hidden, even though the other one is still on
        f.World.Destroy(other);     // a scene going away switches its objects off too
        Assert.Equal(["ShowBanner 1", "HideBanner 1", "HideBanner 1"], f.Network.Calls);
    }

    [Fact]
    public void With_ads_removed_the_triggers_cause_only_status_lines()
    {
        using var f = new AdsWorld(p => p.SetInt("AdsRemoved", 1));
        f.Network.Load(FullScreenFormat.Interstitial);
        Panel<intse>(f, "Complete", active: true);
        var pause = Panel<Rectangle>(f, "Pause", active: true);
        f.Run(1.5);
        pause.SetActive(false);
        // Hiding still reaches the network with ads removed; the interstitial and the banner's
        // showing end as the two status lines instead.
        Assert.Equal(["HideBanner 1"], f.Network.Calls);
        Assert.Equal([AdsController.RemovedStatus, AdsController.RemovedStatus], f.Lines);
    }
}
