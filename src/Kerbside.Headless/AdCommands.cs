/*
 * Adds the script commands "ad" and "focus" and fills the dump's "ads" field. Each command's
 * handler checks its words first and returns an action that does the work when given a script
 * context, so a misspelt word is reported before that action exists. Every ad request goes through
 * WithFacade, which finds the ad controller and logs the request; Describe reads the same
 * controller, and the house ad network behind it, without asking for anything.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;

namespace Kerbside.Headless;

/// <summary>ad, focus, and the dump's "ads" field: asking for ads as the game's callers do, and leaving and returning to the game.</summary>
static class AdCommands
{
    public static void Register(ScriptCommands commands) => commands
        .Add("ad", "ad interstitial|rewarded|rewarded-interstitial [countdown] | ad banner <slot> show|hide", args =>
        {
            // Banner is split off first because it takes three words, which the one-or-two-word
            // check below would refuse. The count is tested before the index, so a bare "ad"
            // reaches that check's message.
            if (args.Words.Count > 0 && args.Words[0] == "banner")
            {
                args.ExpectWords(3);
                // NumberStyles.None lets through digits only: "-1", "+1", " 1" and a number too
                // big for an int are all refused. Whether the slot exists is not checked here.
                if (!int.TryParse(args.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var slot))
                    throw args.Problem($"'{args.Words[1]}' is not a banner slot (0, 1, ...)");
                bool show = args.Words[2] switch
                {
                    "show" => true,
                    "hide" => false,
                    var other => throw args.Problem($"'{other}' is neither show nor hide"),
                };
                return ctx => WithFacade(ctx, args.Text, ads =>
                {
                    if (show) ads.ShowBannerAd_Admob(slot);
                    else ads.HideBannerAd_Admob(slot);
                });
            }
            if (args.Words.Count is < 1 or > 2) throw args.Problem("'ad' needs what to ask for");
            bool countdown = args.Words.Count == 2;
            // The second word can only be "countdown": "ad rewarded countdown" has two words and
            // passes, "ad rewarded now" stops here.
            if (countdown && args.Words[1] != "countdown") throw args.Problem($"'{args.Words[1]}' is not countdown");
            var text = args.Text;
            return args.Words[0] switch
            {
                "interstitial" => ctx => WithFacade(ctx, text, ads =>
                {
                    if (countdown) ads.ShowInterstitialAd_Loading_Admob();
                    else ads.ShowInterstitialAd_Admob();
                }),
                // As the garage asks: with a reward and a failure callback, which say when they run.
                "rewarded" => ctx => WithFacade(ctx, text, ads =>
                {
                    var (reward, failed) = Callbacks(ctx, text);
                    if (countdown) ads.ShowRewardedAd_Loading_Admob(reward, failed);
                    else ads.ShowRewardedAd_Admob(reward, failed);
                }),
                "rewarded-interstitial" => ctx => WithFacade(ctx, text, ads =>
                {
                    var (reward, failed) = Callbacks(ctx, text);
                    if (countdown) ads.ShowRewardedInterstitial_Loading_Admob(reward, failed);
                    else ads.ShowRewardedInterstitialAd_Admob(reward, failed);
                }),
                var other => throw args.Problem($"'{other}' is not an ad format; use interstitial, rewarded, rewarded-interstitial or banner"),
            };
        })
        .Add("focus", "focus lost|regained", args =>
        {
            args.ExpectWords(1);
            bool focused = args.Words[0] switch
            {
                "lost" => false,
                "regained" => true,
                var other => throw args.Problem($"'{other}' is neither lost nor regained"),
            };
            return ctx =>
            {
                // Said before the change, so that whatever the change sets off logs after it.
                ctx.Say($"focus {args.Words[0]}");
                AppFocus.Of(ctx.World).Set(focused);
            };
        });

    /// <summary>
    /// Both callbacks only write a line carrying the command's text, which shows in the log which
    /// request was answered and how.
    /// </summary>
    static (Action Reward, Action Failed) Callbacks(ScriptContext ctx, string text) =>
        (() => ctx.Say($"ad {text}: the reward callback ran"), () => ctx.Say($"ad {text}: the failure callback ran"));

    /// <summary>
    /// Looks the controller up when the action runs, not when the command is read. Without one it
    /// complains and skips the request instead of throwing; otherwise it logs first, so a callback
    /// that runs at once still appears below its request.
    /// </summary>
    static void WithFacade(ScriptContext ctx, string text, Action<AdsController> ask)
    {
        var ads = AdsController.Instance;
        if (ads == null)
        {
            ctx.Complain($"ad {text}: there is no ad facade");
            return;
        }
        ctx.Say($"ad {text}");
        ask(ads);
    }

    /// <summary>The facade's switch, the full-screen ad on screen, the banners showing, and which slots hold an ad.</summary>
    public static void Register(DumpFields dump) => dump.Add("ads", ctx => Describe(AdsController.Instance));

    /// <summary>
    /// Gives null without a controller, and only "removed", "testMode" and "countdown" when the ads
    /// don't run on a house ad network.
    /// </summary>
    static JsonNode? Describe(AdsController? ads)
    {
        if (ads == null) return null;
        var node = new JsonObject { ["removed"] = ads._adsRemoved, ["testMode"] = ads.TestMode };
        var countdown = ads._LoadingAdStuff;
        // The display's text counts only while its panel is active in the hierarchy; text left in
        // a hidden panel is reported as null.
        node["countdown"] = countdown._Timer_Panel is { ActiveInHierarchy: true } ? countdown._CountdownDisplay?.Value : null;
        if (ads._admobManager is not AdmobManager { Network: HouseAdNetwork network }) return node;
        node["onScreen"] = network.OnScreen is { } shown
            ? new JsonObject
            {
                ["format"] = HouseAdNetwork.Name(shown.Format, shown.Index),
                ["title"] = shown.Ad.Title,
                ["paid"] = shown.Paid,
                ["earned"] = shown.Earned,
            }
            : null;
        node["banners"] = new JsonArray(network.BannersOnScreen.Select(i => (JsonNode?)i).ToArray());
        var loaded = new JsonObject();
        // One true or false per unit, in index order: two units with only the second holding an ad
        // give [false, true], and a count of zero gives an empty array.
        foreach (var (name, format, count) in new[]
                 {
                     ("interstitial", HouseFormat.Interstitial, network.InterstitialUnitCount),
                     ("rewarded", HouseFormat.Rewarded, network.RewardedUnitCount),
                     ("rewardedInterstitial", HouseFormat.RewardedInterstitial, network.RewardedInterstitialUnitCount),
                 })
            loaded[name] = new JsonArray(Enumerable.Range(0, count).Select(i => (JsonNode?)network.Holds(format, i)).ToArray());
        node["loaded"] = loaded;
        var cap = network.Cap;
        double now = ads.World.Time.RealTime;
        // JSON has no infinity, so a closing time that isn't finite becomes null. Otherwise the
        // gap is real time in thousandths: closed at 90, read at 100.1234, gives 10.123.
        node["pacing"] = new JsonObject
        {
            ["driven"] = cap.Driven,
            ["sinceLastClosed"] = double.IsFinite(cap.LastClosedAt) ? Math.Round(now - cap.LastClosedAt, 3) : null,
            ["held"] = network.Held is { } held ? HouseAdNetwork.Name(held.Format, held.Index) : null,
        };
        return node;
    }
}
