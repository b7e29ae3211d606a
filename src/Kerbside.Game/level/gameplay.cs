/*
 * Runs a driving-school scene from set-up through to the end of a lesson. React receives rule
 * events from the car and picks a coroutine for each. Street events go to StreetFeedback,
 * finishes, stops and crossers have routines of their own, and the rest are looked up in Table.
 * The event's level number indexes the per-lesson arrays, so endingposition, PARKIN and controlls
 * must keep the same lesson order. Both finish routines ask BeginFinish first, park the car,
 * celebrate, wait, and only then call COMPLETE.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.modes;
using Kerbside.Game.modes.school;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>
/// The driving-school level controller: level set-up, HUD, outcomes, pause and navigation, and
/// what the player sees and hears of every rule the car's <see cref="player"/> judges.
/// </summary>
public class gameplay : LevelController
{
    static readonly InstanceSlot<gameplay> Instance = new();

    [Required] public SceneObject? env;
    /// <summary>
    /// Slot k is the pose the car is put at when lesson k finishes, taken from the level number in
    /// the event.
    /// </summary>
    [Slots(nameof(levels))] public SceneObject[] endingposition = [];
    [Slots(nameof(levels))] public SceneObject[] PARKIN = [];
    /// <summary>
    /// Handed to SetOff with the event's tag, so the walker is chosen by the stop zone and not by
    /// the lesson; the order of the three slots matters.
    /// </summary>
    [Slots(3, Why = "the three stop zones each set their own pedestrian walking"), Carries(typeof(PathWalker), typeof(Animator))]
    public SceneObject[] Charcter = [];
    [Slots(nameof(levels))] public SceneObject[] controlls = [];
    [Required] public SceneObject? startenginbutton;
    [Required] public SceneObject? Paue;
    [Required] public SceneObject? arrowimage, ruleimage, notfollow, younotfollow1, arrowImage1, roleimage1;
    public SceneObject? younotfollow2;
    [Required] public SceneObject? satyline;
    [Required] public SceneObject? stophere;
    public SceneObject? stopere1, stophere2;
    [Required] public SceneObject? spedlimet;
    [Required] public SceneObject? muic1;
    [Required] public SceneObject? muic2;
    /// <summary>
    /// Passed along with Table playbacks only; street events bring the Warning of their own
    /// StreetRules.
    /// </summary>
    [Required] public SceneObject? Warning;
    [Required, Carries(typeof(ChaseCamera))] public SceneObject? TorkCam;

    /// <summary>The live driving-school controller; empty once its scene is gone.</summary>
    public static gameplay? insstance { get => Instance.Value; set => Instance.Value = value; }

    [Required] public SoundSource? trunleft, greatjob, younotfollo, turnright, younotfoll1, gratjob1;
    public SoundSource? greatjob2;
    [Required] public SoundSource? slowdonespeed;
    public SoundSource? turnonindica;
    [Required] public SoundSource? stayinyouline;
    [Required] public SoundSource? celebratingsound;

    public override GameMode Mode => GameMode.DrivingSchool;
    protected override Type VehicleSide => typeof(player);
    protected override string PauseOperation => nameof(Pause);
    protected override string ResumeOperation => nameof(Resumme);
    public override SceneObject? EngineButton => startenginbutton;
    /// <summary>
    /// The code here reaches slots 0, 2 and 6 of panels, so those positions have to keep their
    /// meaning when the panels are rearranged.
    /// </summary>
    protected override int PanelSlots => 11;
    protected override SceneObject? PausePanel => Paue;
    protected override (SceneObject? Off, SceneObject? On) MusicFaces => (muic1, muic2);

    protected override void OnCreate()
    {
        // Registration has to precede TakeRoles, which is given whatever the slot holds at that
        // moment.
        Instance.TryRegister(this);
        TakeRoles(insstance);
        ApplyStoredMusic();
        World.Instantiate(env!);
    }

    protected override void OnFirstFrame()
    {
        StartSequence(Dly());
        SetUpLevel();
    }

    IEnumerator Dly() => ShowHint();

    public void engine() => ShowDrivingHud(startenginbutton);

    public void COMPLETE() => PayShowAndRecord();

    public void Next()
    {
        Click!.Play();
        StartSequence(nameof(NDly));
    }

    IEnumerator NDly() => NextLevel(panels[2]);

    public void Pause() => SetPaused(true);
    public void Resumme() => SetPaused(false);

    /// <summary>
    /// Resuming does not by itself bring the HUD back: while PlayerDrives is false, ui stays hidden
    /// whether paused or not, and only the pause panel follows the flag.
    /// </summary>
    protected override void ShowPausePanels(bool paused)
    {
        ui!.SetActive(!paused && PlayerDrives);
        Paue!.SetActive(paused);
    }

    public void privacy()
    {
        panels[6].SetActive(true);
        panels[0].SetActive(false);
    }

    // ---- what the rules report -------------------------------------------------------------

    public override ChaseCamera? ChaseCamera => TorkCam!.GetComponent<ChaseCamera>();

    /// <summary>
    /// What the player sees and hears of each rule: one row per kind of event and rule, the
    /// message and voice line from this controller or from the car's rules.
    /// </summary>
    static readonly Feedback<gameplay, player>[] Table =
    [
        // kind                      rule               tag (where it matters)      message                              voice                           how
        new(RuleEventKind.Followed,  Rule.Indicators,   CourseRule.LeftIndicator,   (gc, _) => gc.ruleimage,             (gc, _) => gc.greatjob,         Cue.AfterAFrame | Cue.VoiceFirst),
        new(RuleEventKind.Broken,    Rule.Indicators,   CourseRule.LeftIndicator,   (gc, _) => gc.notfollow,             (gc, _) => gc.younotfollo,      Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Followed,  Rule.Indicators,   CourseRule.RightIndicator,  (gc, _) => gc.roleimage1,            (gc, _) => gc.gratjob1,         Cue.AfterAFrame | Cue.VoiceFirst),
        new(RuleEventKind.Broken,    Rule.Indicators,   CourseRule.RightIndicator,  (gc, _) => gc.younotfollow1,         (gc, _) => gc.younotfoll1,      Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Announced, Rule.Indicators,   CourseRule.TurnLeftAhead,   (gc, _) => gc.arrowimage,            (gc, _) => gc.trunleft),
        new(RuleEventKind.Announced, Rule.Indicators,   CourseRule.TurnRightAhead,  (gc, _) => gc.arrowImage1,           (gc, _) => gc.turnright),
        new(RuleEventKind.Announced, Rule.StopLines,    null,                       (gc, _) => gc.stophere,              (_, p) => p.stopehere,          Cue.VoiceFirst),
        new(RuleEventKind.Followed,  Rule.StopLines,    null,                       null,                                null),
        new(RuleEventKind.Broken,    Rule.StopLines,    null,                       (_, p) => p.notfollowimage,          (_, p) => p.notfollow,          Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Broken,    Rule.Lanes,        null,                       (gc, _) => gc.satyline,              (gc, _) => gc.stayinyouline,    Cue.Warns | Cue.VoiceFirst),
        new(RuleEventKind.Followed,  Rule.TrafficLights, null,                      (_, p) => p.followedrulepanel,       (_, p) => p.greatjob),
        new(RuleEventKind.Broken,    Rule.TrafficLights, null,                      (_, p) => p.notfollowedrulepanel,    (_, p) => p.notfollow,          Cue.Warns),
        new(RuleEventKind.Broken,    Rule.SpeedLimit,   null,                       (gc, _) => gc.spedlimet,             (gc, _) => gc.slowdonespeed,    Cue.Warns | Cue.Held),
        new(RuleEventKind.Followed,  Rule.SpeedLimit,   null,                       (gc, _) => gc.ruleimage,             (gc, _) => gc.gratjob1,         Cue.EndsHeld | Cue.Uncounted),
        new(RuleEventKind.Followed,  Rule.HazardLights, null,                       (_, p) => p.followedrulepanel,       (_, p) => p.greatjob,           Cue.VoiceFirst),
        new(RuleEventKind.Broken,    Rule.HazardLights, null,                       (_, p) => p.notfollowedrulepanel,    (_, p) => p.notfollow,          Cue.VoiceFirst),
    ];

    /// <summary>The celebrations of the lesson that ends pulled over, wherever it stands in the list.</summary>
    public const int HazardEffects = 40;

    /// <summary>The celebration slots of a lesson's finish: four a lesson, the pulled-over one's from <see cref="HazardEffects"/>.</summary>
    public static IEnumerable<int> EffectSlots(int lesson, bool pulledOver) => Enumerable.Range(pulledOver ? HazardEffects : 4 * lesson, 4);

    /// <summary>
    /// Both finishes wait this long before COMPLETE, leaving the celebration on view before the
    /// lesson is paid and recorded.
    /// </summary>
    const float FinishSeconds = 3f;
    /// <summary>
    /// High drag uses up the speed the car arrives with; no routine here lowers it again.
    /// </summary>
    const float FinishDrag = 15f;
    const float CountSeconds = 1f;

    /// <summary>
    /// The lesson routines are iterators, so calling them here runs none of their code. BeginFinish
    /// and everything after it happen only once the returned sequence is stepped.
    /// </summary>
    protected override IEnumerator React(Component from, RuleEvent e)
    {
        // Street events must be taken out first, because the cast below accepts nothing but a
        // player and would throw on a StreetRules.
        if (from is StreetRules street) return StreetFeedback.Play(this, street, e);
        var rules = (player)from;
        // The guarded Finished arm stands before the plain one, which takes every other finish.
        // HazardFinish gets the whole event since it also needs Kept and Tag, while Finish needs
        // only the level.
        return e.Kind switch
        {
            RuleEventKind.Finished when e.Rule == Rule.HazardLights => HazardFinish(rules, e),
            RuleEventKind.Finished => Finish(rules, e.Level),
            RuleEventKind.Stopped => Countdown(rules),
            RuleEventKind.CrosserSetOff => SetOff(Charcter, e.Tag),
            _ => Feedback<gameplay, player>.Play(Table, e, this, rules, World, Warning),
        };
    }

    /// <summary>A lesson's finish: the car stops and is parked on the lesson's end, celebrates, and the lesson completes.</summary>
    IEnumerator Finish(player rules, int k)
    {
        // A refused finish ends here with nothing touched, so the car is not parked again and
        // COMPLETE is not reached a second time by this sequence.
        if (!BeginFinish()) yield break;
        var vehicle = SelectedVehicle;
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        rules.Owner.GetComponent<RigidBody>()!.Drag = FinishDrag;
        controlls[k].SetActive(false);
        PARKIN[k].SetActive(false);
        celebratingsound!.Play();
        Poses.Place(vehicle, endingposition[k]);
        // For k = 2 these are slots 8 to 11. PARTICALS must reach index 4k + 3, or the loop throws
        // after the car is parked and before COMPLETE, leaving the lesson unfinished.
        foreach (int i in EffectSlots(k, pulledOver: false)) rules.PARTICALS[i].SetActive(true);
        yield return Wait.Seconds(FinishSeconds);
        COMPLETE();
    }

    /// <summary>The lesson that ends pulled over at the kerb: held still there, the hazard lights judged, then complete either way.</summary>
    IEnumerator HazardFinish(player rules, RuleEvent e)
    {
        if (!BeginFinish()) yield break;
        int k = e.Level;
        Log.Info("LLL");
        // Slots 40 to 43 whatever k is, so PARTICALS needs at least 44 entries for this ending.
        foreach (int i in EffectSlots(k, pulledOver: true)) rules.PARTICALS[i].SetActive(true);
        PARKIN[k].SetActive(false);
        controlls[k].SetActive(false);
        var vehicle = SelectedVehicle;
        Poses.Place(vehicle, endingposition[k]);
        // Freezing comes after the placing, so the body is held at the end pose; the ordinary
        // finish relies on drag instead.
        vehicle.GetComponent<RigidBody>()!.FreezeAll = true;
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        // Table has no row for a Finished event, so a judged one is built from e.Kept to pick the
        // followed or broken hazard-light row. Neither outcome stops the lesson from completing.
        yield return Feedback<gameplay, player>.Play(Table, RuleEvent.Judged(e.Kept, Rule.HazardLights, e.Tag), this, rules, World, Warning);
        yield return Wait.Seconds(FinishSeconds);
        COMPLETE();
    }

    /// <summary>A stop made: the car's countdown to driving on, then its praise.</summary>
    IEnumerator Countdown(player rules)
    {
        // Shown in array order, one second each, so the six entries take six seconds; a missing
        // one throws when its turn comes.
        SceneObject?[] digits = [rules.time5, rules.time4, rules.time3, rules.time2, rules.time1, rules.GO];
        for (int i = 0; i < digits.Length; i++)
        {
            // Each step hides the one before it, and the first has none to hide.
            if (i > 0) digits[i - 1]!.SetActive(false);
            digits[i]!.SetActive(true);
            yield return Wait.Seconds(CountSeconds);
        }
        // The loop only hides predecessors, so the last entry is still showing when it ends.
        rules.GO!.SetActive(false);
        rules.greatjob!.Play();
        rules.greatjobimage!.SetActive(true);
        // Uses the duration declared by Feedback, so changing it there also changes how long this
        // praise stays up.
        yield return Wait.Seconds(Feedback<gameplay, player>.Seconds);
        rules.greatjobimage.SetActive(false);
    }

    public override void CheckScene(RequirementCheck check)
    {
        // The checks common to the level controllers run first, then the course's own add to the
        // same check.
        base.CheckScene(check);
        CourseCheck.Check(this, check);
    }
}
