using System.Globalization;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Content;
using Kerbside.Game.pilot;

namespace Kerbside.Headless.Platform.HouseAds;

/// <summary>What a house ad's picture shows beside its car.</summary>
public enum HouseArt
{
    /// <summary>A traffic light over a zebra crossing.</summary>
    School,
    /// <summary>A waiting passenger.</summary>
    PickDrop,
    /// <summary>A parking sign and a bay.</summary>
    Parking,
    /// <summary>The car alone.</summary>
    Car,
}

/// <summary>A car seen from the side, in metres, read from the car's piece: the body, the cabin on it and two wheels.</summary>
public sealed record CarLook(
    Color Body, Color Cabin, Color Wheel,
    float Length, float BodyBottom, float BodyTop,
    float CabinFront, float CabinRear, float CabinTop,
    float WheelRadius, float FrontAxle, float RearAxle)
{
    public static readonly CarLook Default = new(
        new Color(0.85f, 0.26f, 0.18f), new Color(0.15f, 0.19f, 0.24f), new Color(0.11f, 0.11f, 0.12f),
        3.9f, 0.27f, 0.89f, 0.65f, -1.35f, 1.47f, 0.3f, 1.25f, -1.25f);
}

/// <summary>What a house ad shows off: a mode, a driving-school lesson (by its index) or a garage car (by its piece).</summary>
public enum HouseAdKind
{
    Mode,
    Lesson,
    Car,
}

/// <summary>The thing a house ad shows off, so the network can tell whether the player can open it now.</summary>
public sealed record HouseAdSubject(HouseAdKind Kind, int Lesson = 0, string Piece = "")
{
    public static readonly HouseAdSubject AMode = new(HouseAdKind.Mode);
}

/// <summary>One house ad: a card that shows off a mode, a lesson or a car of the game, and where the player finds it.</summary>
public sealed record HouseAd(string Headline, string Title, string Body, Color Accent, HouseArt Art, CarLook Car, string Action)
{
    public HouseAdSubject Subject { get; init; } = HouseAdSubject.AMode;
}

/// <summary>
/// The house ads, made from the game's own content as content/ads/house-ads.json lists it: a
/// card for each mode, one for each driving-school lesson (its title from the lesson's drive)
/// and one for each car of the garage (its shape and colours from the car's piece).
/// </summary>
public static class HouseAdCreatives
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The most the list may hold; the shipped one is a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The game's name and modes, for when the list cannot be read.</summary>
    public static readonly HouseAd Fallback = new("Kerbside", "Kerbside", "Driving school, pick and drop, and parking.",
        new Color(0.95f, 0.71f, 0.2f), HouseArt.Car, CarLook.Default, "Play it from the main menu");

    /// <summary>Reads the list and what it names; faults come back one a line, and what could be read is kept.</summary>
    public static IReadOnlyList<HouseAd> Load(string contentDir, string file, out IReadOnlyList<string> faults)
    {
        var found = new List<string>();
        faults = found;
        var ads = new List<HouseAd>();
        if (ContentPaths.Inside(contentDir, file) is not { } path)
        {
            found.Add($"{file}: must be a relative path inside the content folder");
            return [Fallback];
        }
        if (DataFile.ReadJson(path, MaxFileBytes, Options, out var doc) is { } fault)
        {
            found.Add($"{file}: {fault.Text}");
            return [Fallback];
        }
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                found.Add($"{file}: expected an object with \"modes\", \"lessons\" and \"cars\"");
                return [Fallback];
            }
            foreach (var (e, k) in Items(root, "modes"))
            {
                var at = $"{file}: modes[{k}]";
                var art = Text(e, "art", at, found) switch
                {
                    "school" => HouseArt.School,
                    "pickdrop" => HouseArt.PickDrop,
                    "parking" => HouseArt.Parking,
                    "car" => HouseArt.Car,
                    var other => Bad(found, $"{at}.art: \"{other}\" is not school, pickdrop, parking or car", HouseArt.Car),
                };
                ads.Add(new HouseAd("Kerbside", Text(e, "title", at, found), Text(e, "line", at, found), Accent(e, at, found), art,
                                    Car(contentDir, Text(e, "car", at, found), $"{at}.car", found), "Play it from the main menu"));
            }
            if (root.TryGetProperty("lessons", out var lessons)) ads.AddRange(Lessons(contentDir, lessons, $"{file}: lessons", found));
            foreach (var (e, k) in Items(root, "cars"))
            {
                var at = $"{file}: cars[{k}]";
                var piece = Text(e, "piece", at, found);
                ads.Add(new HouseAd("Kerbside garage", Text(e, "name", at, found), Text(e, "line", at, found), Accent(e, at, found),
                                    HouseArt.Car, Car(contentDir, piece, $"{at}.piece", found), "Find it in the garage")
                        { Subject = new HouseAdSubject(HouseAdKind.Car, Piece: piece) });
            }
        }
        return ads.Count > 0 ? ads : [Fallback];
    }

    static IEnumerable<HouseAd> Lessons(string contentDir, JsonElement e, string at, List<string> faults)
    {
        var folder = Text(e, "folder", at, faults);
        var headline = Text(e, "headline", at, faults);
        var line = Text(e, "line", at, faults);
        var accent = Accent(e, at, faults);
        var car = Car(contentDir, Text(e, "car", at, faults), $"{at}.car", faults);
        var dir = ContentPaths.Inside(contentDir, folder);
        if (dir == null || !Directory.Exists(dir))
        {
            faults.Add($"{at}.folder: no folder '{folder}' in the content folder");
            yield break;
        }
        for (int k = 0; ; k++)
        {
            var fault = DataFile.ReadJson(Path.Combine(dir, $"level{k}.json"), InstructorDrive.MaxFileBytes, Options, out var drive);
            if (fault is { IsMissing: true }) yield break;
            string? title = null;
            // The instructor reports a broken drive; the card just goes without it.
            using (drive)
                if (drive != null && drive.RootElement.ValueKind == JsonValueKind.Object
                    && drive.RootElement.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String)
                    title = t.GetString();
            if (string.IsNullOrWhiteSpace(title)) continue;
            var n = (k + 1).ToString(CultureInfo.InvariantCulture);
            yield return new HouseAd(headline, $"Lesson {n}: {title}", line.Replace("{n}", n, StringComparison.Ordinal), accent, HouseArt.School, car,
                                     "Pick it in the driving school") { Subject = new HouseAdSubject(HouseAdKind.Lesson, Lesson: k) };
        }
    }

    /// <summary>The side view of the car in a piece: its "Body", "Cabin", "WheelFL" and "WheelRL" children.</summary>
    public static CarLook ReadCar(string pieceFile, out string? fault)
    {
        if (DataFile.ReadJson(pieceFile, ContentPaths.MaxSceneBytes, Options, out var doc) is { } unreadable)
        {
            fault = unreadable.OfFile;
            return CarLook.Default;
        }
        fault = null;
        using var piece = doc!;
        try
        {
            var parts = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (piece.RootElement.ValueKind == JsonValueKind.Object && piece.RootElement.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
                foreach (var kid in kids.EnumerateArray())
                    if (kid.ValueKind == JsonValueKind.Object && kid.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                        parts[name.GetString()!] = kid.Clone();
            if (!parts.TryGetValue("Body", out var body) || !parts.TryGetValue("Cabin", out var cabin)
                || !parts.TryGetValue("WheelFL", out var front) || !parts.TryGetValue("WheelRL", out var rear))
            {
                fault = "has no Body, Cabin, WheelFL and WheelRL to draw";
                return CarLook.Default;
            }
            var (bodySize, bodyOffset, bodyColour) = Visual(body);
            var (cabinSize, cabinOffset, cabinColour) = Visual(cabin);
            var (wheelSize, _, wheelColour) = Visual(front);
            float cabinZ = Vec(cabin, "position")[2] + cabinOffset[2];
            return new CarLook(bodyColour, cabinColour, wheelColour,
                bodySize[2], bodyOffset[1] - bodySize[1] / 2, bodyOffset[1] + bodySize[1] / 2,
                cabinZ + cabinSize[2] / 2, cabinZ - cabinSize[2] / 2, cabinOffset[1] + cabinSize[1] / 2,
                // A wheel stands on its side: its edge along the car is its diameter.
                wheelSize[2] / 2, Vec(front, "position")[2], Vec(rear, "position")[2]);
        }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            fault = "is not a car piece this card can draw";
            return CarLook.Default;
        }
    }

    // A part's look is its own Visual, or its first child's: a wheel is a pivot with its tyre under it.
    static (float[] Size, float[] Offset, Color Colour) Visual(JsonElement part)
    {
        if (part.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != "Visual") continue;
                var fields = c.GetProperty("fields");
                var colour = Color.TryParse(fields.TryGetProperty("Color", out var col) ? col.GetString() : null, out var parsed) ? parsed : Color.White;
                return (Vec(fields, "Size"), fields.TryGetProperty("Offset", out _) ? Vec(fields, "Offset") : [0, 0, 0], colour);
            }
        if (part.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array && kids.GetArrayLength() > 0)
            return Visual(kids[0]);
        throw new KeyNotFoundException("no Visual");
    }

    static float[] Vec(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? v.EnumerateArray().Select(n => (float)n.GetDouble()).ToArray() : [0, 0, 0];

    static CarLook Car(string contentDir, string piece, string where, List<string> faults)
    {
        if (piece.Length == 0) return CarLook.Default;
        if (ContentPaths.Inside(contentDir, piece) is not { } path)
        {
            faults.Add($"{where}: '{piece}' must be a relative path inside the content folder");
            return CarLook.Default;
        }
        var look = ReadCar(path, out var fault);
        if (fault != null) faults.Add($"{where}: '{piece}' {fault}");
        return look;
    }

    static IEnumerable<(JsonElement, int)> Items(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array) yield break;
        int k = 0;
        foreach (var e in list.EnumerateArray()) yield return (e, k++);
    }

    static string Text(JsonElement e, string key, string at, List<string> faults)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
        faults.Add($"{at}.{key}: expected a text in quotes");
        return "";
    }

    static Color Accent(JsonElement e, string at, List<string> faults)
    {
        var text = Text(e, "accent", at, faults);
        if (Color.TryParse(text, out var c)) return c;
        if (text.Length > 0) faults.Add($"{at}.accent: expected a colour \"#rrggbb\"");
        return Fallback.Accent;
    }

    static T Bad<T>(List<string> faults, string fault, T fallback)
    {
        faults.Add(fault);
        return fallback;
    }
}
