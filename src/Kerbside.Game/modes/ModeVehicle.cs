using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;

namespace Kerbside.Game.modes;

/// <summary>
/// A mode's component on every selectable car: it judges what the car meets and reports it to its
/// level (<see cref="IRuleStage"/>), which shows the player what comes of it. The one on the car
/// that is created first while none is registered becomes the class's static instance; a live one
/// is never replaced.
/// </summary>
public abstract class ModeVehicle<TSelf> : Component where TSelf : ModeVehicle<TSelf>
{
    protected static readonly InstanceSlot<TSelf> Instance = new();

    protected override void OnCreate() => Instance.TryRegister((TSelf)this);

    /// <summary>The level the car is driven in.</summary>
    protected IRuleStage Stage => RuleStage.Of(World)!;

    /// <summary>Tells the level what the car met; what the level makes of it plays out where this is yielded.</summary>
    protected IEnumerator Report(RuleEvent e) => Stage.Heard(this, e);

    /// <summary>The same, outside a sequence: what the level makes of it starts at once.</summary>
    protected void ReportNow(RuleEvent e) => StartSequence(Report(e));

    protected static CourseTags Tags => RuleStage.Tags;

    /// <summary>The level's chase camera takes this car's distance, height and pitch.</summary>
    protected void SetUpCamera(float distance, float height, float pitch)
    {
        var cam = Stage.ChaseCamera!;
        cam.Distance = distance;
        cam.Height = height;
        cam.Pitch = pitch;
    }
}
