using System.Collections;
using Kerbside.Game.modes;

namespace Kerbside.Game.level;

/// <summary>
/// What the player sees and hears of the street's rules (<see cref="StreetRules"/>), alike in
/// every mode that has them: each a warning, with its message and voice line from the car's
/// street rules, counted on the report card.
/// </summary>
public static class StreetFeedback
{
    static readonly Feedback<LevelController, StreetRules>[] Table =
    [
        // kind                     rule               tag    message                        voice                        how
        new(RuleEventKind.Broken,   Rule.Pavement,     null,  (_, s) => s.PavementMessage,   (_, s) => s.PavementVoice,   Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Broken,   Rule.Grass,        null,  (_, s) => s.GrassMessage,      (_, s) => s.GrassVoice,      Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Broken,   Rule.WrongWay,     null,  (_, s) => s.WrongWayMessage,   (_, s) => s.WrongWayVoice,   Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Broken,   Rule.Pedestrians,  null,  (_, s) => s.PedestrianMessage, (_, s) => s.PedestrianVoice, Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Broken,   Rule.Obstacles,    null,  (_, s) => s.ObstacleMessage,   (_, s) => s.ObstacleVoice,   Cue.Warns | Cue.VoiceFirst),
    ];

    /// <summary>A street rule's event as the level gives it; nothing once the level is over.</summary>
    public static IEnumerator Play(LevelController level, StreetRules rules, RuleEvent e) =>
        level.Over ? RuleStage.Done : Feedback<LevelController, StreetRules>.Play(Table, e, level, rules, level.World, rules.Warning);
}
