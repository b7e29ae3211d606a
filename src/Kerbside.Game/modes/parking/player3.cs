using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.parking;

/// <summary>
/// The parking rules on a vehicle: every new touch of an obstacle tagged "hurdle" knocks it and
/// counts as a hit, and the hit limit fails the level (again at every further hit); driving into
/// the level's bay parks the car and completes the level four seconds later.
/// </summary>
public class player3 : ModeVehicle<player3>
{
    public static player3? instance { get => Instance.Value; set => Instance.Value = value; }

    [Required] public SceneObject? textimage;
    public int counter;
    public int maxcolis = 5;
    [Required] public Text? Countertext;

    /// <summary>The obstacles that count.</summary>
    public const string Hurdle = "hurdle";
    /// <summary>The count is always shown out of five, whatever the scene's limit.</summary>
    const string CountShownOutOf = "/5";
    const float FinishSeconds = 4f;

    static gameplay3 Controller => gameplay3.instance!;

    /// <summary>The body's drag once parked in a bay: the first level's bay holds a little less hard.</summary>
    public static float ParkedDrag(int level) => level == 0 ? 15f : 20f;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!collision.CompareTag(Hurdle)) return;
        collision.Other.GetComponentInChildren<Tween>()!.Enabled = true;
        counter++;
        Countertext!.Value = "Hit: " + counter.ToString(CultureInfo.InvariantCulture) + CountShownOutOf;
        if (counter >= maxcolis)
        {
            textimage!.SetActive(false);
            Controller.fail();
        }
    }

    protected override void OnTriggerEnter(Collider other) => StartSequence(Entry(other));

    IEnumerator Entry(Collider volume)
    {
        yield return null;
        var gc = Controller;
        // The bay stays: a failed level, or one already parked, is not parked again.
        if (!gc.Mode.TryFinish(volume.Tag, out int k) || !gc.BeginFinish()) yield break;
        var vehicle = gc.players[VehicleSelectionN._index];
        vehicle.FirstChild!.SetActive(true);
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        Owner.GetComponent<RigidBody>()!.Drag = ParkedDrag(k);
        gc.uicontrools[k].SetActive(false);
        gc.parking[k].SetActive(false);
        Poses.Place(vehicle, gc.endingposition[k]);
        gc.celebratingsound!.Play();
        yield return Wait.Seconds(FinishSeconds);
        gc.complete();
    }
}
