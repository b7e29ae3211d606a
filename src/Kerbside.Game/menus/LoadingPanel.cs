using Kerbside.Engine;
using Kerbside.Content;
using Kerbside.Game.boot;

namespace Kerbside.Game.menus;

/// <summary>
/// The panel shown through a loading wait: what is coming (the level's name and its goal, or the
/// way back to the menu), a tip for it from content/levels/tips.json, and a bar that fills over
/// the wait. Whoever starts the wait says what is coming (<see cref="Show"/>).
/// </summary>
public sealed class LoadingPanel : Component, ISceneRequirements
{
    [Required] public Text? Title { get; set; }
    public Text? Goal { get; set; }
    public Text? Tip { get; set; }
    /// <summary>Fills from empty to full over <see cref="Seconds"/>.</summary>
    [Required] public Image? Bar { get; set; }
    /// <summary>Game seconds the wait lasts, the bar's time to fill.</summary>
    public float Seconds { get; set; } = 5f;

    [SceneField] float _waited;

    /// <summary>What the panel says, for tests and the dump: its title, goal and tip.</summary>
    [Runtime] public (string Title, string Goal, string Tip) Says => (Title?.Value ?? "", Goal?.Value ?? "", Tip?.Value ?? "");

    /// <summary>Shows the panel for a level of a mode, or, with no mode, for the way back to the menu.</summary>
    public void Show(GameMode? mode, int level)
    {
        var definition = mode?.Levels.At(level);
        Title!.Value = mode == null ? "Back to the menu"
            : $"{Capital(mode.LevelNoun)} {GameMode.NumberOf(level)}{(definition is { Title.Length: > 0 } d ? $": {d.Title}" : "")}";
        if (Goal != null) Goal.Value = mode == null ? "Your coins, cars and completed levels are kept." : definition?.Goal ?? "";
        if (Tip != null) Tip.Value = TipFor(mode, level);
        _waited = 0;
        Bar!.FillAmount = 0;
        Owner.SetActive(true);
    }

    static string Capital(string noun) => noun.Length == 0 ? noun : char.ToUpperInvariant(noun[0]) + noun[1..];

    string TipFor(GameMode? mode, int level)
    {
        if (World.Source is not ContentSceneSource content) return "";
        var tips = LoadingTips.Of(content.ContentDir);
        // A damaged file is said once a run; the panel then goes without its tip.
        if (tips.Faults.Count > 0 && World.GetService<LoadingTips>() != tips)
        {
            World.SetService(tips);
            foreach (var fault in tips.Faults) World.ReportFault($"{LoadingTips.File}: {fault}");
        }
        var tip = tips.For(mode, level);
        return tip.Length == 0 ? "" : $"Tip: {tip}";
    }

    protected override void OnFrame()
    {
        _waited += Time.DeltaTime;
        Bar!.FillAmount = Seconds > 0 ? Math.Clamp(_waited / Seconds, 0f, 1f) : 1f;
    }

    public void CheckScene(RequirementCheck check)
    {
        if (check.ContentFolder == null) return;
        foreach (var fault in LoadingTips.Of(check.ContentFolder).Faults) check.FaultInFile(LoadingTips.File, fault);
    }
}
