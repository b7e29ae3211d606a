using Kerbside.Engine;
using Kerbside.Game.level;

namespace Kerbside.Game.modes.school;

/// <summary>
/// What the driving school needs beyond the declarations of its fields: a finish volume in
/// every lesson and the celebration effects every lesson's finish switches on, on every car.
/// </summary>
public static class CourseCheck
{
    /// <summary>The celebration slots a lesson's finish switches on.</summary>
    public static IEnumerable<int> EffectSlots(int lesson) => Enumerable.Range(lesson == player.HazardLevel ? 40 : 4 * lesson, 4);

    public static void Check(gameplay gc, RequirementCheck check)
    {
        var mode = gc.Mode;
        int lessons = Math.Min(gc.levels.Length, mode.LevelCount);
        var slots = Enumerable.Range(0, lessons).SelectMany(EffectSlots).ToList();
        int needEffects = slots.DefaultIfEmpty(-1).Max() + 1;
        foreach (var car in gc.players)
        {
            if (car?.GetComponent<player>() is not { } rules) continue;
            check.Slots(car, nameof(player.PARTICALS), rules.PARTICALS, needEffects,
                        $"the finishes of {lessons} lessons use slots up to {needEffects - 1}");
        }

        gc.CheckFinishVolumes(check, "lesson");
    }
}
