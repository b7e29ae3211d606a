/*
 * Turns cars.json into a checked list of cars and holds a scene's cars to that list. Load reads
 * the file and passes its root to Read, which goes through the entries and collects faults as text
 * instead of stopping at the first; a single fault makes Load return null. Check calls Load afresh
 * each time, reports file faults against the file and scene faults against the scene object, then
 * compares the cars by position. CheckHandling adds the mass and number settings for cars that are
 * driven.
 */
using System.Globalization;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.menus;

/// <summary>One car of the garage as content/cars.json lists it.</summary>
public sealed record CarEntry(string Id, string Name, string Piece, int Price, float Mass, IReadOnlyDictionary<string, float> Handling);

/// <summary>
/// The one list of the garage's cars, in its order: content/cars.json. The menu and level
/// scenes are written from it; the content check holds the garage's display models and prices,
/// and every level scene's cars and their handling, to it.
/// </summary>
public static class GarageCars
{
    /// <summary>
    /// Inside this class the constant hides System.IO.File, so file calls here need the full name.
    /// </summary>
    public const string File = "cars.json";
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, the size limit handed to the reader.
    /// </summary>
    const long MaxBytes = 1 << 20;

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The handling a car may set: the car's number settings, by their names on <see cref="VehicleController"/>.</summary>
    public static readonly IReadOnlyList<string> HandlingFields = Kerbside.Engine.ComponentFields.Of(typeof(VehicleController))
        .Where(f => f.Type == typeof(float)).Select(f => f.Name).ToArray();

    /// <summary>The list; null, with every fault found, when the file is missing or wrong.</summary>
    public static IReadOnlyList<CarEntry>? Load(string contentDir, out List<string> faults)
    {
        // Assigned before any return, so callers can loop over the faults even when the result is
        // null.
        faults = new List<string>();
        var path = Path.Combine(contentDir, File);
        if (DataFile.ReadJson(path, MaxBytes, Options, out var doc) is { } fault)
        {
            faults.Add(fault.IsMissing ? "is missing: the garage's cars are listed here" : fault.Text);
            return null;
        }
        // The elements read from the document are unusable once it is disposed. Read copies them
        // into strings, numbers and dictionaries, so the returned entries outlive it.
        using (doc)
        {
            var cars = Read(doc!.RootElement, contentDir, faults);
            // All or nothing: one bad car withholds the whole list, which lets callers rely on
            // every entry being valid.
            return faults.Count == 0 ? cars : null;
        }
    }

    /// <summary>
    /// Keeps going after a bad value by using a placeholder ("" or 0), so one run names as many
    /// faults as possible. Such placeholders never leave Load, because each comes with a fault.
    /// </summary>
    static List<CarEntry> Read(JsonElement root, string contentDir, List<string> faults)
    {
        var cars = new List<CarEntry>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("cars", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            faults.Add("needs a \"cars\" array");
            return cars;
        }
        // Ordinal comparison: ids that differ only in case count as different cars.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var car in list.EnumerateArray())
        {
            var at = $"car {i}";
            if (car.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"{at}: must be an object");
                // The continue skips the increment at the loop's end, so the position is advanced
                // here to keep later labels in step with the file.
                i++;
                continue;
            }
            var id = Text(car, "id", at, faults);
            // Later faults name the id as well once it is known, as in "car 2 (van)"; without one
            // the label stays "car 2".
            at = id.Length > 0 ? $"car {i} ({id})" : at;
            if (id.Length > 0 && !ids.Add(id)) faults.Add($"{at}: the id is given twice");
            var name = Text(car, "name", at, faults);
            var piece = Text(car, "piece", at, faults);
            if (piece.Length > 0 && Kerbside.Content.ContentPaths.Inside(contentDir, piece) is not { } full)
                faults.Add($"{at}: piece '{piece}' must be a relative path inside the content folder");
            else if (piece.Length > 0 && !System.IO.File.Exists(Path.Combine(contentDir, piece)))
                faults.Add($"{at}: piece '{piece}' is not in the content folder");
            // -1 stands for every unusable price: absent, not a number, negative, fractional such
            // as 12.5, or too large for an int. Zero stays valid, as a free car.
            int price = car.TryGetProperty("price", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var v) && v >= 0 ? v : -1;
            if (price < 0) faults.Add($"{at}: \"price\" must be a whole number of coins, 0 or more");
            // Tests for above 0, not for unequal to 0, so an unusable price (-1) on the first car
            // is reported once only.
            if (i == 0 && price > 0) faults.Add($"{at}: the first car is every player's own: its price must be 0");
            float mass = Number(car, "mass", at, faults);
            var handling = new Dictionary<string, float>(StringComparer.Ordinal);
            if (!car.TryGetProperty("handling", out var h) || h.ValueKind != JsonValueKind.Object)
                faults.Add($"{at}: needs a \"handling\" object of {nameof(VehicleController)} settings");
            else
                foreach (var field in h.EnumerateObject())
                {
                    if (!HandlingFields.Contains(field.Name))
                        faults.Add($"{at}: handling '{field.Name}' is no setting of the car (its settings: {string.Join(", ", HandlingFields)})");
                    else if (field.Value.ValueKind == JsonValueKind.Number && float.IsFinite((float)field.Value.GetDouble()))
                        handling[field.Name] = (float)field.Value.GetDouble();
                    else
                        faults.Add($"{at}: handling '{field.Name}' must be a number");
                }
            // Added even when faulty, so the comparison of cars below still covers it; an unusable
            // price of -1 is stored as 0.
            cars.Add(new CarEntry(id, name, piece, Math.Max(price, 0), mass, handling));
            i++;
        }
        if (cars.Count == 0) faults.Add("lists no car; the garage needs at least one");
        // Compares each pair once. Equal counts, plus every setting of one found with the same
        // value in the other, mean the two sets match whatever their order. Three identical cars
        // give three faults: 0 with 1, 0 with 2 and 1 with 2.
        for (int a = 0; a < cars.Count; a++)
            for (int b = a + 1; b < cars.Count; b++)
                if (cars[a].Mass == cars[b].Mass && cars[a].Handling.Count == cars[b].Handling.Count
                    && cars[a].Handling.All(kv => cars[b].Handling.TryGetValue(kv.Key, out var other) && other == kv.Value))
                    faults.Add($"car {b} ({cars[b].Id}) drives exactly as car {a} ({cars[a].Id}); give each car its own handling");
        return cars;
    }

    static string Text(JsonElement car, string key, string at, List<string> faults)
    {
        if (car.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s) return s;
        faults.Add($"{at}: needs a \"{key}\" text");
        return "";
    }

    static float Number(JsonElement car, string key, string at, List<string> faults)
    {
        // The test follows the narrowing to float, so 1e39, which becomes infinity, is refused, as
        // is a value so small that it becomes 0.
        if (car.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && (float)v.GetDouble() is var f && float.IsFinite(f) && f > 0) return f;
        faults.Add($"{at}: \"{key}\" must be a number above 0");
        return 0;
    }

    // ---- the scene check ---------------------------------------------------------------------

    /// <summary>
    /// A scene's list of cars against content/cars.json: as many, each the piece of the car in its
    /// place. With <paramref name="drives"/>, each also drives as the list says: its mass and handling.
    /// </summary>
    public static void Check(RequirementCheck check, SceneObject at, string field, IReadOnlyList<SceneObject?> cars, bool drives)
    {
        // Without a content folder there is no list to compare with, so the scene passes
        // unchecked.
        if (check.ContentFolder == null) return;
        var listed = Load(check.ContentFolder, out var faults);
        foreach (var fault in faults) check.FaultInFile(File, fault);
        if (listed == null) return;
        var shown = check.Shown(File);
        if (cars.Count != listed.Count)
            check.Fault(at, field, $"has {cars.Count} car{(cars.Count == 1 ? "" : "s")}; {shown} lists {listed.Count}, and the garage and every level offer the same cars in the same order");
        // A differing count does not end the check: with 5 cars against 7 listed, the first 5 are
        // still compared.
        for (int i = 0; i < Math.Min(cars.Count, listed.Count); i++)
        {
            // An empty slot is passed over here, though it still counts towards the total compared
            // above.
            if (cars[i] is not { } car) continue;
            var want = listed[i];
            var id = car.GetComponentInChildren<GarageCar>()?.Id;
            if (id == null)
            {
                check.Fault(at, field, $"element {i}: '{car.Path}' carries no {nameof(GarageCar)}; it must be the piece {want.Piece}");
                continue;
            }
            if (id != want.Id)
            {
                // Order matters: the right cars in swapped places fault at both. Handling is then
                // skipped, since it would be measured against another car's figures.
                check.Fault(at, field, $"element {i}: '{car.Path}' is the {id}; {shown} has the {want.Id} in place {i}");
                continue;
            }
            if (drives) CheckHandling(check, at, field, i, car, want, shown);
        }
    }

    static void CheckHandling(RequirementCheck check, SceneObject at, string field, int i, SceneObject car, CarEntry want, string shown)
    {
        // A car without a rigid body gives null and skips the mass comparison; its handling is
        // still checked.
        var mass = car.GetComponent<Kerbside.Engine.RigidBody>()?.Mass;
        if (mass != null && mass != want.Mass)
            check.Fault(at, field, $"element {i}: '{car.Path}' weighs {Shown(mass.Value)} kg; {shown} gives the {want.Id} {Shown(want.Mass)}");
        if (car.GetComponent<VehicleController>() is not { } controller) return;
        // Only settings the list names are compared; a scene car may hold any value in the others.
        foreach (var (name, value) in want.Handling)
        {
            // Load accepts only names in HandlingFields, which are float fields of the controller,
            // so the lookup finds the field and the unboxing cast to float holds.
            var actual = (float)Kerbside.Engine.ComponentFields.Find(typeof(VehicleController), name)!.Get(controller)!;
            if (actual != value)
                check.Fault(at, field, $"element {i}: '{car.Path}' drives with {name} {Shown(actual)}; {shown} gives the {want.Id} {Shown(value)}");
        }
    }

    /// <summary>
    /// Rounds to three decimals for messages only, with a point in every culture: 0.35 gives "0.35"
    /// and 1200 gives "1200". The comparisons use the unrounded values.
    /// </summary>
    static string Shown(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
