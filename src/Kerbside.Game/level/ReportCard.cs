using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.modes;
using Kerbside.Game.modes.parking;
using Kerbside.Game.profile;

namespace Kerbside.Game.level;

/// <summary>
/// The report card on a level's completion panel: filled in as the panel shows, from the
/// level's record (<see cref="LevelRecord"/>): the time taken, each rule met with how often it
/// was followed and broken (in parking, the hits), and the best of every completion so far,
/// which the card keeps in the stats file beside the profile.
/// </summary>
public class ReportCard : Component
{
    [Required] public Text? Taken;
    [Required] public Text? Best;
    public Text[] Rules = [];
    public Text[] Counts = [];

    static readonly (Rule Rule, string Title)[] Titles =
    [
        (Rule.Indicators, "Indicators"), (Rule.HazardLights, "Hazard lights"), (Rule.StopLines, "Stop lines"),
        (Rule.Lanes, "Keeping to the lane"), (Rule.TrafficLights, "Traffic lights"), (Rule.SpeedLimit, "Speed limit"),
        (Rule.ZebraCrossing, "Stopping for the pedestrian"),
        (Rule.Pavement, "Keeping off the pavement"), (Rule.Grass, "Keeping off the grass"),
        (Rule.WrongWay, "Keeping with the traffic"), (Rule.Pedestrians, "Minding pedestrians"),
        (Rule.Obstacles, "Keeping clear of obstacles"),
    ];

    /// <summary>What the card shows, row by row; for tests and the dump of a run.</summary>
    [Runtime] public IReadOnlyList<(string Rule, string Count)> Shown => _shown;
    readonly List<(string, string)> _shown = new();

    protected override void OnEnabled()
    {
        if (LevelController.Of(World) is not { } controller) return;
        var record = LevelRecord.Of(World);
        double seconds = record.Seconds(Time.Time);
        _shown.Clear();
        int faults = record.Warnings;
        if (controller is gameplay3 && player3.instance is { } parking)
        {
            faults = parking.counter;
            _shown.Add(("Hits", $"{parking.counter} of {parking.maxcolis}"));
        }
        // The rows the card has room for, the last of them for all that do not fit when more rules
        // were met; the times back on the road keep a row of their own below them.
        int room = Rules.Length - _shown.Count - (record.BackOnTheRoad > 0 ? 1 : 0);
        var met = new List<(Rule Rule, string Title, int Followed, int Broken)>();
        foreach (var (rule, title) in Titles)
        {
            int followed = record.FollowedCount(rule), broken = record.BrokenCount(rule);
            bool limited = rule == Rule.SpeedLimit && controller.Mode.Levels.At(controller.levelindex)?.SpeedLimit == true;
            if (followed + broken == 0 && !limited) continue;
            met.Add((rule, title, followed, broken));
        }
        bool folds = room > 0 && met.Count > room;
        foreach (var (rule, title, followed, broken) in folds ? met.Take(room - 1) : met)
            _shown.Add((title, Counted(rule, followed, broken)));
        if (folds)
        {
            var rest = met.Skip(room - 1).ToList();
            _shown.Add(($"{rest.Count} more rules", Counted(null, rest.Sum(r => r.Followed), rest.Sum(r => r.Broken))));
        }
        if (record.BackOnTheRoad > 0) _shown.Add(("Back on the road", record.BackOnTheRoad.ToString(CultureInfo.InvariantCulture)));
        for (int i = 0; i < Rules.Length; i++)
        {
            bool used = i < _shown.Count;
            Rules[i].Owner.Parent?.SetActive(used);
            Rules[i].Value = used ? _shown[i].Item1 : "";
            if (i < Counts.Length) Counts[i].Value = used ? _shown[i].Item2 : "";
        }
        Taken!.Value = Clock(seconds);

        var scene = World.ActiveSceneName;
        var before = LevelStats.Of(World).Record(scene, controller.levelindex, seconds, faults);
        string Faults(int n) => controller is gameplay3 ? Plural(n, "hit") : Plural(n, "warning");
        // Times are shown to the tenth: one that reads the same is no new best.
        Best!.Value = before == null ? "First completion"
            : Clock(seconds) != Clock(before.BestSeconds) && seconds < before.BestSeconds
                ? $"New best time! Before: {Clock(before.BestSeconds)}, {Faults(before.FewestFaults)}"
            : $"Best: {Clock(before.BestSeconds)}, {Faults(Math.Min(before.FewestFaults, faults))}";
    }

    static string Plural(int n, string what) => LevelStats.Plural(n, what);

    static string Counted(Rule? rule, int followed, int broken)
    {
        if (rule == Rule.SpeedLimit) return broken == 0 ? "kept" : Times(broken, "over it");
        if (rule == Rule.Lanes) return broken == 0 ? "kept" : Times(broken, "crossed");
        // The street's rules are only ever met by breaking them.
        if (rule is Rule.Pavement or Rule.Grass) return Times(broken, "driven on");
        if (rule == Rule.WrongWay) return Times(broken, "against it");
        if (rule is Rule.Pedestrians or Rule.Obstacles) return Times(broken, "hit");
        if (broken == 0) return $"{followed} followed";
        if (followed == 0) return $"{broken} broken";
        return $"{followed} followed, {broken} broken";
    }

    static string Times(int n, string what) => n == 1 ? $"{what} once" : $"{what} {n} times";

    /// <summary>Minutes, seconds and tenths: "1:42.3".</summary>
    public static string Clock(double seconds) => LevelStats.Clock(seconds);
}
