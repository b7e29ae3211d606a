using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// The menu's options: a row for each setting the game offers (<see cref="GameOptions.Offered"/>:
/// speed units, captions, anti-aliasing (from the next start), shadows, fullscreen, pausing when
/// the window loses focus and the frame-rate display), captioned and its two choices named as the
/// setting is declared. Each choice goes to the settings file at once, and its pair of marks (the
/// frames round the chosen option) follows the settings every frame, so a key that changes one
/// (F11) shows here too.
/// </summary>
public class OptionsPanel : Component, ISceneRequirements
{
    /// <summary>Each row's caption, in the order of the settings offered.</summary>
    public Text[] Captions = [];
    /// <summary>The labels of each row's two choices, the first then the second: two a row.</summary>
    public Text[] Choices = [];
    /// <summary>The marks of each row, round its first choice then its second: two a row.</summary>
    public SceneObject[] Marks = [];

    static readonly SettingDefinition[] Rows = GameOptions.Offered.ToArray();

    GameSettings Settings => GameSettings.Of(World);

    /// <summary>A choice's button: the choice <paramref name="choice"/> % 2 of row <paramref name="choice"/> / 2.</summary>
    public void Choose(int choice)
    {
        if (choice >= 0 && choice / 2 < Rows.Length) Settings.Choose(Rows[choice / 2], choice % 2);
    }

    protected override void OnCreate()
    {
        for (int row = 0; row < Rows.Length; row++)
        {
            if (row < Captions.Length) Captions[row].Value = Rows[row].Label;
            for (int c = 0; c < 2 && 2 * row + c < Choices.Length; c++) Choices[2 * row + c].Value = Rows[row].ChoiceLabels[c];
        }
    }

    protected override void OnFrame()
    {
        var s = Settings;
        for (int row = 0; row < Rows.Length && 2 * row + 1 < Marks.Length; row++)
        {
            int chosen = s.ChoiceOf(Rows[row]);
            Marks[2 * row].SetActive(chosen == 0);
            Marks[2 * row + 1].SetActive(chosen == 1);
        }
    }

    public void CheckScene(RequirementCheck check)
    {
        var why = $"a row for each of the {Rows.Length} settings offered ({string.Join(", ", Rows.Select(r => r.Key))})";
        check.Slots(Owner, nameof(Captions), Captions, Rows.Length, why, allSet: true);
        check.Slots(Owner, nameof(Choices), Choices, 2 * Rows.Length, why + ", two choices a row", allSet: true);
        check.Slots(Owner, nameof(Marks), Marks, 2 * Rows.Length, why + ", a mark round either choice", allSet: true);
    }
}
