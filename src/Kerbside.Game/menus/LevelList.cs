using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Game.boot;
using Kerbside.Game.profile;

namespace Kerbside.Game.menus;

/// <summary>
/// A mode's level list, the one family of <see cref="LevelSelection"/>, <see cref="LevelSelection1"/>
/// and <see cref="LevelSelection2"/>: opens the slots of completed levels, and for a chosen level
/// stores it in the mode's class-wide selection, shows the loading notice and an interstitial, and
/// opens the mode's scene five seconds of game time later. Slot i opens once level i is completed,
/// so it holds the button of level i + 1; the first level's button is open from the start.
/// </summary>
public abstract class LevelList : Component, ISceneRequirements
{
    /// <summary>The level buttons by slot; each has a button and, as its first child, its lock.</summary>
    [Required, Carries(typeof(Button))] public SceneObject[] LevelButton = [];
    /// <summary>The loading notice, shown once a level is chosen.</summary>
    [Required] public SceneObject? Loading;
    /// <summary>A coin label of the list; the main menu writes it, as one of its coin labels.</summary>
    public Text? totalCoins;
    /// <summary>Each level's completed mark, by level from 0: shown once the level is completed.</summary>
    public SceneObject[] Completed = [];
    /// <summary>Each level's best result, by level from 0, from the report card's stats; empty until it is completed.</summary>
    public Text[] BestResult = [];

    /// <summary>Seconds of game time between choosing a level and its scene opening.</summary>
    public const float LoadDelay = 5f;

    /// <summary>The mode this list chooses levels of: its scene, selection and profile keys.</summary>
    public abstract GameMode Mode { get; }

    protected override void OnFirstFrame()
    {
        World.Time.TimeScale = 1f;
        // Only ever opens: a slot whose level is not completed stays as the scene set it.
        for (int i = 0; i < LevelButton.Length; i++)
        {
            if (World.Profile.GetInt(Mode.LevelKey(i)) != 1) continue;
            LevelButton[i].GetComponent<Button>()!.Interactable = true;
            LevelButton[i].FirstChild!.SetActive(false);
        }
        ShowResults();
    }

    /// <summary>Marks each completed level and gives its best time and fewest warnings (in parking, hits), which may come from different drives.</summary>
    void ShowResults()
    {
        var stats = LevelStats.Of(World);
        for (int level = 0; level < Math.Max(Completed.Length, BestResult.Length); level++)
        {
            bool done = World.Profile.GetInt(Mode.LevelKey(level)) == 1;
            if (level < Completed.Length) Completed[level]?.SetActive(done);
            if (level < BestResult.Length && BestResult[level] is { } best)
                best.Value = !done ? "" : stats.Of(Mode.Scene, level) is { } b ? Result(b) : "Completed";
        }
    }

    string Result(LevelStats.Best best) =>
        $"{LevelStats.Clock(best.BestSeconds)} \u00b7 {LevelStats.Plural(best.FewestFaults, Mode == GameMode.Parking ? "hit" : "warning")}";

    public void SelectLevel(int LevelS)
    {
        Mainmenu.instance!.Click!.Play();
        World.Time.TimeScale = 1f;
        Mode.Level = LevelS;
        Loading!.SetActive(true);
        Loading.GetComponent<LoadingPanel>()?.Show(Mode, LevelS);
        AdsController.Instance!.ShowInterstitialAd_Admob();
        // The instructor's drive starts at once: there is nothing for the player to read first.
        if (Selection.InstructorDrivesNext) Next_Scene();
        else Schedule(nameof(Next_Scene), LoadDelay);
    }

    public void Next_Scene()
    {
        CancelScheduled(nameof(Next_Scene));
        World.LoadScene(Mode.Scene);
    }

    public void Back() => World.LoadScene(GameScenes.Vehicalselection);

    /// <summary>
    /// Every slot has its lock as its first child and holds the button of the level after its own;
    /// every button of the scene that chooses a level of this list chooses one the mode's scene has.
    /// </summary>
    public void CheckScene(RequirementCheck check)
    {
        int count = Mode.LevelsIn(check.ContentFolder).Count;
        if (Completed.Length > count) check.Fault(Owner, nameof(Completed), $"has {Completed.Length} marks; the {Mode.Name} has {count} levels, one mark each");
        if (BestResult.Length > count) check.Fault(Owner, nameof(BestResult), $"has {BestResult.Length} results; the {Mode.Name} has {count} levels, one result each");
        if (LevelButton.Length > count - 1)
            check.Fault(Owner, nameof(LevelButton),
                $"has {LevelButton.Length} slots; the {Mode.Name} has {count} levels, and slot i holds the button of level i + 1, so it needs {count - 1}");
        for (int i = 0; i < LevelButton.Length; i++)
        {
            if (LevelButton[i] is not { } slot) continue;
            if (slot.FirstChild == null)
                check.Fault(Owner, nameof(LevelButton), $"element {i}: '{slot.Path}' has no first child to be its lock");
            var passes = Chosen(slot.GetComponent<Button>()).ToList();
            if (!passes.Contains(i + 1))
                check.Fault(Owner, nameof(LevelButton),
                    $"element {i}: '{slot.Path}' {(passes.Count == 0 ? "chooses no level" : $"chooses level {string.Join(", ", passes)}")}; slot {i} opens once level {i} is completed, so it holds the button that passes {i + 1}");
        }
        foreach (var button in check.World.AllObjects().Select(o => o.GetComponent<Button>()).OfType<Button>())
            foreach (var level in Chosen(button))
                if (level < 0 || level >= count)
                    check.Fault(button.Owner, nameof(Button.OnClick),
                        $"chooses level {level}; the {Mode.Name} has levels 0 to {count - 1}");
    }

    /// <summary>The levels a button chooses in this list.</summary>
    IEnumerable<int> Chosen(Button? button)
    {
        if (button == null) yield break;
        foreach (var binding in button.OnClick)
            if (binding.Operation == nameof(SelectLevel) && binding.Argument is int level && binding.Resolve() == this)
                yield return level;
    }
}
