using System.Text;
using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Game.boot;

/// <summary>What a course tag stands for to the rules; content/levels/tags.json writes each as its words ("turn-left-ahead").</summary>
public enum CourseRule
{
    /// <summary>Entered: the voice and the message say the next turn is to the left.</summary>
    TurnLeftAhead,
    TurnRightAhead,
    /// <summary>Entered: the left indicator must be on; the volume goes once met.</summary>
    LeftIndicator,
    /// <summary>Entered: the right indicator must be on; met again at every visit.</summary>
    RightIndicator,
    /// <summary>A stop zone: below 10 km/h is a stop, its pedestrian sets off at once, and the zone goes once left.</summary>
    StopZone,
    /// <summary>A stop zone whose pedestrian sets off only once the car has stopped.</summary>
    StopZoneCrosserWaits,
    /// <summary>A stop zone where 10 km/h still counts as stopped; its pedestrian sets off at once.</summary>
    StopZoneTenCounts,
    /// <summary>Left: the car crossed the centre line.</summary>
    LaneLine,
    /// <summary>Left: the car drove on while passing was forbidden.</summary>
    RedLight,
    /// <summary>Left: the car drove on when it was allowed.</summary>
    GreenLight,
    /// <summary>A lesson's finish.</summary>
    Finish,
    /// <summary>The lesson that ends pulled over at the kerb with the hazard lights on.</summary>
    HazardFinish,
    /// <summary>Where a job's passenger is picked up.</summary>
    PickUp,
    /// <summary>Where a job's passenger gets out: the job's finish.</summary>
    DropOff,
    /// <summary>Stopping in it sets the first job's passenger walking over the zebra.</summary>
    Crossing,
    /// <summary>A parking level's bay: its finish.</summary>
    Bay,
    /// <summary>An obstacle whose every knock counts as a hit.</summary>
    Obstacle,
    /// <summary>A car a carrier takes on board.</summary>
    CarriedCar,
}

/// <summary>One course tag: its exact text and the rule it stands for; a stop zone's or crossing's pedestrian (the controller's <c>Charcter</c> slot).</summary>
public sealed record CourseTag(string Text, CourseRule Rule, int? Crosser = null)
{
    /// <summary>The rule's words in content/levels/tags.json: TurnLeftAhead is "turn-left-ahead".</summary>
    public static string Words(CourseRule rule)
    {
        var name = rule.ToString();
        var words = new StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && words.Length > 0) words.Append('-');
            words.Append(char.ToLowerInvariant(c));
        }
        return words.ToString();
    }

    public override string ToString() => $"\"{Text}\" ({Words(Rule)})";
}

/// <summary>
/// The course tags: every tag a rule reads, each to its rule, as content/levels/tags.json lists
/// them. The generators read the same file, the content check holds every tagged trigger volume of
/// every scene and every level's finish to it, and the rules' checks look their tags up here.
/// </summary>
public sealed class CourseTags
{
    public const string File = "levels/tags.json";
    const long MaxBytes = 1 << 20;
    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The tag every object has until it is given one; it stands for no rule.</summary>
    public const string Untagged = "Untagged";

    static readonly Dictionary<string, CourseRule> RuleByWords = Enum.GetValues<CourseRule>().ToDictionary(CourseTag.Words, r => r, StringComparer.Ordinal);

    readonly Dictionary<string, CourseTag> _byText = new(StringComparer.Ordinal);

    CourseTags(IEnumerable<CourseTag> tags)
    {
        All = tags.ToList();
        foreach (var tag in All) _byText[tag.Text] = tag;
    }

    /// <summary>The tags in the file's order.</summary>
    public IReadOnlyList<CourseTag> All { get; }

    /// <summary>The tag with this exact text; null for a tag no rule reads.</summary>
    public CourseTag? Of(string text) => _byText.GetValueOrDefault(text);

    /// <summary>The rule a tag stands for, if any.</summary>
    public bool TryRule(string text, out CourseRule rule)
    {
        rule = default;
        if (Of(text) is not { } tag) return false;
        rule = tag.Rule;
        return true;
    }

    /// <summary>Every tag of these rules, in the file's order.</summary>
    public IEnumerable<CourseTag> OfRule(params CourseRule[] rules) => All.Where(t => rules.Contains(t.Rule));

    /// <summary>The text of the one tag of a rule that has one only ("line" for the lane line); null when the file gives it none or several.</summary>
    public string? TextOf(CourseRule rule) => OfRule(rule).Take(2).ToList() is [var one] ? one.Text : null;

    /// <summary>The tags of a content folder; the ones that read, with every fault of the file.</summary>
    public static CourseTags Read(string contentDir, List<string> faults)
    {
        var tags = new List<CourseTag>();
        if (DataFile.ReadJson(Path.Combine(contentDir, File), MaxBytes, Options, out var doc) is { } fault)
        {
            faults.Add(fault.IsMissing ? "is missing: the course tags the rules read are listed here" : fault.Text);
            return new CourseTags(tags);
        }
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("tags", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                faults.Add("needs a \"tags\" list");
                return new CourseTags(tags);
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                if (ReadEntry(entry, $"tag {i}", faults) is { } tag)
                {
                    if (seen.Add(tag.Text)) tags.Add(tag);
                    else faults.Add($"tag {i}: \"{Printable.Of(tag.Text)}\" is given twice");
                }
                i++;
            }
        }
        return new CourseTags(tags);
    }

    static CourseTag? ReadEntry(JsonElement entry, string at, List<string> faults)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("tag", out var t) || t.ValueKind != JsonValueKind.String
            || t.GetString() is not { Length: > 0 } text)
        {
            faults.Add($"{at}: needs a \"tag\" text");
            return null;
        }
        at = $"{at} (\"{Printable.Of(text)}\")";
        foreach (var key in entry.EnumerateObject())
            if (key.Name is not ("tag" or "rule" or "crosser"))
                faults.Add($"{at}: unknown key '{Printable.Of(key.Name)}' (known: tag, rule, crosser)");
        if (!entry.TryGetProperty("rule", out var r) || r.ValueKind != JsonValueKind.String || !RuleByWords.TryGetValue(r.GetString()!, out var rule))
        {
            faults.Add($"{at}: 'rule' must be one of {string.Join(", ", RuleByWords.Keys)}");
            return null;
        }
        int? crosser = null;
        if (entry.TryGetProperty("crosser", out var c))
        {
            if (c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int slot) && slot >= 0) crosser = slot;
            else faults.Add($"{at}: 'crosser' must be a slot of the controller's Charcter, a whole number from 0");
        }
        // The rules send across the pedestrian the list names; without one, nobody would cross.
        else if (rule is CourseRule.StopZone or CourseRule.StopZoneCrosserWaits or CourseRule.StopZoneTenCounts or CourseRule.Crossing)
            faults.Add($"{at}: needs a 'crosser': the pedestrian (a slot of the controller's Charcter) its {CourseTag.Words(rule)} sends across");
        return new CourseTag(text, rule, crosser);
    }

    /// <summary>
    /// Every trigger volume under the roots whose tag stands for no rule: a typo, or a tag the list
    /// lacks. An untagged volume is no course volume (a carrier's own, say) and passes.
    /// </summary>
    public IEnumerable<(SceneObject Volume, string Message)> UnknownVolumes(IEnumerable<SceneObject> roots, string shownFile)
    {
        var volumes = new List<BoxCollider>();
        foreach (var root in roots) root.GetComponentsInChildren(volumes);
        var reported = new HashSet<SceneObject>();
        foreach (var volume in volumes)
        {
            var tag = volume.Owner.Tag;
            if (!volume.IsTrigger || tag == Untagged || Of(tag) != null || !reported.Add(volume.Owner)) continue;
            var near = All.FirstOrDefault(t => string.Equals(t.Text, tag, StringComparison.OrdinalIgnoreCase));
            yield return (volume.Owner, $"this trigger volume's tag \"{Printable.Of(tag)}\" is no course tag of {shownFile}, so no rule reads it" +
                                        (near != null ? $" (did you mean \"{near.Text}\"? tags are compared case and all)" : ""));
        }
    }
}
