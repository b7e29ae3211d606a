using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.modes;

namespace Kerbside.Game.level;

/// <summary>How a row of a feedback table is played, beyond its message and voice line.</summary>
[Flags]
public enum Cue
{
    None = 0,
    /// <summary>The voice line plays before the message shows, not after.</summary>
    VoiceFirst = 1,
    /// <summary>The feedback waits a frame first.</summary>
    AfterAFrame = 2,
    /// <summary>A warning: the device vibrates and the shared warning overlay shows with the message.</summary>
    Warns = 4,
    /// <summary>The message (and overlay) stay until the rule is followed again, instead of for the feedback's time.</summary>
    Held = 8,
    /// <summary>First takes down what the rule's held warning showed.</summary>
    EndsHeld = 16,
    /// <summary>The report card does not count it.</summary>
    Uncounted = 32,
}

/// <summary>
/// One row of a level's feedback table: for one kind of event of one rule (and, where it matters,
/// one kind of course tag), the message the player sees and the voice line they hear, taken from
/// the level (<typeparamref name="TLevel"/>) or the car's rules (<typeparamref name="TRules"/>),
/// and how they are played. A row without a message shows nothing; a followed or broken rule is
/// counted on the report card unless the row says otherwise.
/// </summary>
public sealed record Feedback<TLevel, TRules>(RuleEventKind Kind, Rule Rule, CourseRule? Tag,
    Func<TLevel, TRules, SceneObject?>? Message, Func<TLevel, TRules, SoundSource?>? Voice, Cue Cue = Cue.None)
{
    /// <summary>How long a message shows.</summary>
    public const float Seconds = 2f;

    public bool Matches(in RuleEvent e) => e.Kind == Kind && e.Rule == Rule && (Tag == null || e.Tag?.Rule == Tag);

    bool Counted => Kind is RuleEventKind.Followed or RuleEventKind.Broken && !Cue.HasFlag(Cue.Uncounted);

    /// <summary>The row of an event; null when the table has none, and then the event shows nothing.</summary>
    public static Feedback<TLevel, TRules>? Find(IReadOnlyList<Feedback<TLevel, TRules>> table, in RuleEvent e)
    {
        foreach (var row in table)
            if (row.Matches(e)) return row;
        return null;
    }

    /// <summary>
    /// An event as its table gives it: counted on the report card at once, then its message and voice
    /// played out. <paramref name="warning"/> is the shared overlay a warning shows.
    /// </summary>
    public static IEnumerator Play(IReadOnlyList<Feedback<TLevel, TRules>> table, RuleEvent e, TLevel level, TRules rules,
                                   World world, SceneObject? warning)
    {
        if (Find(table, e) is not { } row) return RuleStage.Done;
        if (row.Counted)
        {
            var record = LevelRecord.Of(world);
            if (row.Kind == RuleEventKind.Followed) record.Followed(row.Rule);
            else record.Broken(row.Rule);
        }
        if (row.Message == null) return RuleStage.Done;
        var held = row.Cue.HasFlag(Cue.EndsHeld) ? table.FirstOrDefault(r => r.Rule == row.Rule && r.Cue.HasFlag(Cue.Held)) : null;
        return row.Show(level, rules, world, warning, held);
    }

    IEnumerator Show(TLevel level, TRules rules, World world, SceneObject? warning, Feedback<TLevel, TRules>? held)
    {
        if (Cue.HasFlag(Cue.AfterAFrame)) yield return null;
        if (held != null)
        {
            warning!.SetActive(false);
            held.Message!(level, rules)!.SetActive(false);
        }
        bool warns = Cue.HasFlag(Cue.Warns), voiceFirst = Cue.HasFlag(Cue.VoiceFirst);
        if (warns)
        {
            world.Platform.Vibrate();
            warning!.SetActive(true);
        }
        var message = Message!(level, rules);
        var voice = Voice?.Invoke(level, rules);
        if (voiceFirst) voice!.Play();
        var shown = ShownMessage.Of(world);
        bool stays = Cue.HasFlag(Cue.Held);
        // The messages share one place on screen: a new one takes it from the one before, which
        // would otherwise be read through it.
        if (!stays) shown.TakeOver(message!, warns, warning);
        message!.SetActive(true);
        if (!voiceFirst) voice!.Play();
        if (stays) yield break;
        yield return Wait.Seconds(Seconds);
        message.SetActive(false);
        // Only the message still in its place takes the overlay down; a later one keeps it for its own time.
        if (shown.Release(message) && warns) warning!.SetActive(false);
    }
}

/// <summary>The passing message of a level's rules on screen now: the last shown, which takes its place from the one before.</summary>
sealed class ShownMessage
{
    SceneObject? _current;
    bool _warns;

    public static ShownMessage Of(World world)
    {
        var shown = world.GetService<ShownMessage>();
        if (shown == null) world.SetService(shown = new ShownMessage());
        return shown;
    }

    public void TakeOver(SceneObject message, bool warns, SceneObject? warning)
    {
        if (_current is { IsDestroyed: false } before && before != message)
        {
            before.SetActive(false);
            if (_warns && !warns) warning?.SetActive(false);
        }
        _current = message;
        _warns = warns;
    }

    /// <summary>Whether the message was still the one in its place; it no longer is.</summary>
    public bool Release(SceneObject message)
    {
        if (_current != message) return false;
        _current = null;
        return true;
    }
}
