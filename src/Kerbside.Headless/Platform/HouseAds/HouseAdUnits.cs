using System.Numerics;
using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Headless.Platform.HouseAds;

/// <summary>The formats of the house-ad network: the facade's four and the app-open ad it shows by itself.</summary>
public enum HouseFormat
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>Which edge of the screen a banner sits on, in the middle of it.</summary>
public enum BannerEdge
{
    Top,
    Bottom,
}

/// <summary>
/// One configured unit: its identifier and, for a banner, where it sits and how big it is
/// (reference pixels): on <see cref="Edge"/> in the menus, on <see cref="LevelEdge"/> while a level
/// is played, where the bottom is the road ahead and the driving controls.
/// </summary>
public sealed record AdUnit(string Id, BannerEdge Edge, Vector2 Size, BannerEdge LevelEdge = BannerEdge.Top);

/// <summary>
/// How the network paces its full-screen ads, as a network's frequency cap does. The ads the
/// player did not ask for (interstitials, app-open ads) are not served before the player's first
/// drive of a session when <see cref="FirstDrive"/> is set, nor sooner than <see cref="Between"/>
/// real seconds after the last full-screen ad closed; one asked for while a level's result has been
/// on screen less than <see cref="AfterResult"/> real seconds waits until it has. Rewarded ads are
/// the player's own choice: they are never held back, but they count as the last full-screen ad.
/// </summary>
public sealed record AdPacing(bool FirstDrive, double Between, double AfterResult)
{
    /// <summary>What a damaged field falls back to.</summary>
    public static readonly AdPacing Default = new(true, 180, 3);
    /// <summary>A units file that sets no pacing has none.</summary>
    public static readonly AdPacing None = new(false, 0, 0);
}

/// <summary>
/// The units of one format and how the network serves them: real seconds a load takes, the
/// share of loads that get an ad, real seconds a loaded ad stays usable (0: for good), real
/// seconds of a rewarded watch, and for banners the real seconds before a wanted banner that
/// got no ad is asked for again.
/// </summary>
public sealed record FormatUnits(IReadOnlyList<AdUnit> Units, double Latency, double Fill, double Expiry, double Watch, double Retry)
{
    public static readonly FormatUnits None = new([], 0, 0, 0, 0, 0);
}

/// <summary>The units of every format, live or test.</summary>
public sealed record AdUnitSet(FormatUnits Banner, FormatUnits Interstitial, FormatUnits Rewarded, FormatUnits RewardedInterstitial, FormatUnits AppOpen)
{
    public static readonly AdUnitSet None = new(FormatUnits.None, FormatUnits.None, FormatUnits.None, FormatUnits.None, FormatUnits.None);

    public FormatUnits this[HouseFormat format] => format switch
    {
        HouseFormat.Banner => Banner,
        HouseFormat.Interstitial => Interstitial,
        HouseFormat.Rewarded => Rewarded,
        HouseFormat.RewardedInterstitial => RewardedInterstitial,
        _ => AppOpen,
    };
}

/// <summary>
/// The house-ad network's configuration, content/ads/units.json: the live units, the test units
/// used in test mode, whether banners hide under full-screen ads, and how long the player must
/// have been away before an app-open ad greets them.
/// </summary>
public sealed record HouseAdUnits(AdUnitSet Live, AdUnitSet Test, bool HideBannersDuringFullScreen, double AppOpenAfterAway, AdPacing Pacing)
{
    public static readonly HouseAdUnits None = new(AdUnitSet.None, AdUnitSet.None, true, 30, AdPacing.None);

    public AdUnitSet For(bool testMode) => testMode ? Test : Live;

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly string[] TopKeys = ["hideBannersDuringFullScreen", "appOpenAfterAway", "pacing", "units", "testUnits"];
    static readonly string[] PacingKeys = ["firstDrive", "between", "afterResult"];
    static readonly string[] FormatKeys = ["banner", "interstitial", "rewarded", "rewardedInterstitial", "appOpen"];
    static readonly string[] UnitKeys = ["latency", "fill", "expiry", "watch", "retry", "units"];
    static readonly string[] BannerKeys = ["id", "edge", "levelEdge", "size"];

    /// <summary>The most a units file may hold; the shipped one is a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads the file; null with every fault found when it cannot be read or is not a valid
    /// configuration. A damaged pacing field is a fault too, but only that field falls back to its
    /// default: the rest of the file is still served.
    /// </summary>
    public static HouseAdUnits? Read(string path, out IReadOnlyList<string> faults)
    {
        var found = new List<string>();
        var pacingFaults = new List<string>();
        faults = found;
        if (DataFile.ReadJson(path, MaxFileBytes, Options, out var doc) is { } fault)
        {
            found.Add(fault.IsMissing ? "missing" : fault.Text);
            return null;
        }
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                found.Add("expected an object with \"units\" and \"testUnits\"");
                return null;
            }
            var reader = new Reader(found);
            reader.KnownKeys(root, "", TopKeys);
            bool hide = root.TryGetProperty("hideBannersDuringFullScreen", out var h) ? reader.Bool(h, "hideBannersDuringFullScreen") : true;
            double away = root.TryGetProperty("appOpenAfterAway", out var a) ? reader.Number(a, "appOpenAfterAway", 0, double.MaxValue) : 30;
            var live = reader.Set(root, "units");
            var test = reader.Set(root, "testUnits");
            var pacing = root.TryGetProperty("pacing", out var p) ? new Reader(pacingFaults).Pacing(p) : AdPacing.None;
            bool served = found.Count == 0;
            found.AddRange(pacingFaults);
            return served ? new HouseAdUnits(live, test, hide, away, pacing) : null;
        }
    }

    sealed class Reader(List<string> faults)
    {
        public void KnownKeys(JsonElement obj, string at, string[] known)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    faults.Add($"{Join(at, p.Name)}: unknown key (known: {string.Join(", ", known)})");
        }

        // Each field on its own: a damaged one is named and takes its default, the others stand.
        public AdPacing Pacing(JsonElement p)
        {
            var d = AdPacing.Default;
            if (p.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"pacing: expected an object of {string.Join(", ", PacingKeys)}; the defaults are used ({Describe(d)})");
                return d;
            }
            KnownKeys(p, "pacing", PacingKeys);
            bool first = d.FirstDrive;
            if (p.TryGetProperty("firstDrive", out var f))
            {
                if (f.ValueKind is JsonValueKind.True or JsonValueKind.False) first = f.GetBoolean();
                else faults.Add($"pacing.firstDrive: expected true or false; {(d.FirstDrive ? "true" : "false")} is used");
            }
            return new AdPacing(first, Seconds(p, "between", d.Between, 86400), Seconds(p, "afterResult", d.AfterResult, 600));
        }

        double Seconds(JsonElement p, string key, double fallback, double max)
        {
            if (!p.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && double.IsFinite(d) && d >= 0 && d <= max) return d;
            faults.Add(FormattableString.Invariant($"pacing.{key}: expected a number of real seconds from 0 to {max}; {fallback} is used"));
            return fallback;
        }

        static string Describe(AdPacing p) =>
            FormattableString.Invariant($"firstDrive {(p.FirstDrive ? "true" : "false")}, between {p.Between}, afterResult {p.AfterResult}");

        public AdUnitSet Set(JsonElement root, string key)
        {
            if (!root.TryGetProperty(key, out var set) || set.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"{key}: expected an object of the formats {string.Join(", ", FormatKeys)}");
                return AdUnitSet.None;
            }
            KnownKeys(set, key, FormatKeys);
            return new AdUnitSet(
                Format(set, key, "banner", banner: true),
                Format(set, key, "interstitial"),
                Format(set, key, "rewarded"),
                Format(set, key, "rewardedInterstitial"),
                Format(set, key, "appOpen"));
        }

        // A format left out is not configured: it has no units.
        FormatUnits Format(JsonElement set, string parent, string name, bool banner = false)
        {
            if (!set.TryGetProperty(name, out var f)) return FormatUnits.None;
            var at = Join(parent, name);
            if (f.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"{at}: expected an object with \"latency\", \"fill\" and \"units\"");
                return FormatUnits.None;
            }
            KnownKeys(f, at, UnitKeys);
            double latency = Required(f, at, "latency", 0, 600);
            double fill = Required(f, at, "fill", 0, 1);
            double expiry = Optional(f, at, "expiry", 0, double.MaxValue, 0);
            double watch = Optional(f, at, "watch", 0, 600, 5);
            double retry = Optional(f, at, "retry", 0, 3600, 10);
            var units = new List<AdUnit>();
            if (!f.TryGetProperty("units", out var list) || list.ValueKind != JsonValueKind.Array)
                faults.Add($"{at}.units: expected an array of units");
            else
            {
                int k = 0;
                foreach (var u in list.EnumerateArray())
                {
                    var unit = banner ? Banner(u, $"{at}.units[{k}]") : Plain(u, $"{at}.units[{k}]");
                    if (unit != null) units.Add(unit);
                    k++;
                }
                var twice = units.GroupBy(u => u.Id).FirstOrDefault(g => g.Count() > 1);
                if (twice != null) faults.Add($"{at}.units: the identifier \"{twice.Key}\" is given twice");
            }
            return new FormatUnits(units, latency, fill, expiry, watch, retry);
        }

        AdUnit? Plain(JsonElement u, string at)
        {
            if (u.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(u.GetString())) return new AdUnit(u.GetString()!, BannerEdge.Bottom, Vector2.Zero);
            faults.Add($"{at}: expected a unit identifier in quotes");
            return null;
        }

        AdUnit? Banner(JsonElement u, string at)
        {
            if (u.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"{at}: expected {{\"id\": ..., \"edge\": \"top\" or \"bottom\", \"size\": [width, height]}}");
                return null;
            }
            KnownKeys(u, at, BannerKeys);
            string? id = u.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(i.GetString()) ? i.GetString() : null;
            if (id == null) faults.Add($"{at}.id: expected a unit identifier in quotes");
            var edge = Edge(u, at, "edge", BannerEdge.Bottom);
            var levelEdge = Edge(u, at, "levelEdge", BannerEdge.Top);
            var size = new Vector2(320, 50);
            if (u.TryGetProperty("size", out var s))
            {
                if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 2 && s.EnumerateArray().All(n => n.ValueKind == JsonValueKind.Number && n.GetDouble() is > 0 and <= 1280))
                    size = new Vector2((float)s[0].GetDouble(), (float)s[1].GetDouble());
                else faults.Add($"{at}.size: expected [width, height] in reference pixels, each above 0 and at most 1280");
            }
            return id == null ? null : new AdUnit(id, edge, size, levelEdge);
        }

        BannerEdge Edge(JsonElement u, string at, string key, BannerEdge fallback)
        {
            if (!u.TryGetProperty(key, out var e)) return fallback;
            switch (e.ValueKind == JsonValueKind.String ? e.GetString() : null)
            {
                case "top": return BannerEdge.Top;
                case "bottom": return BannerEdge.Bottom;
                default:
                    faults.Add($"{at}.{key}: expected \"top\" or \"bottom\"");
                    return fallback;
            }
        }

        double Required(JsonElement f, string at, string key, double min, double max)
        {
            if (f.TryGetProperty(key, out var v)) return Number(v, Join(at, key), min, max);
            faults.Add($"{Join(at, key)}: missing");
            return min;
        }

        double Optional(JsonElement f, string at, string key, double min, double max, double fallback) =>
            f.TryGetProperty(key, out var v) ? Number(v, Join(at, key), min, max) : fallback;

        public double Number(JsonElement v, string at, double min, double max)
        {
            if (v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && double.IsFinite(d) && d >= min && d <= max) return d;
            faults.Add(max == double.MaxValue ? $"{at}: expected a number of at least {min}" : $"{at}: expected a number from {min} to {max}");
            return min;
        }

        public bool Bool(JsonElement v, string at)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            faults.Add($"{at}: expected true or false");
            return true;
        }

        static string Join(string at, string key) => at.Length == 0 ? key : $"{at}.{key}";
    }
}
