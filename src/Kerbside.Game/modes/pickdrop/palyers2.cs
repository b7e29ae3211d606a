using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.pickdrop;

/// <summary>
/// The passenger's side of a pick-and-drop car: the pick-up volume parks the car at the stop and
/// shows the passenger walking to it, the drop-off volume parks it at the destination, celebrates
/// and completes the job. The car's stop in a crossing sets the crossing's pedestrian walking.
/// </summary>
public class palyers2 : ModeVehicle<palyers2>
{
    public static palyers2? insstance { get => Instance.Value; set => Instance.Value = value; }

    /// <summary>Slow checks in a crossing so far; never reset, so its pedestrian sets off once.</summary>
    public int counter;
    public float distace, hight, angle;
    [Slots(20, Why = "each of the five jobs celebrates with four effects")] public SceneObject[] PARTICALS = [];

    /// <summary>The jobs, by level, as content/levels/pickdrop.json defines them.</summary>
    public static IReadOnlyList<PassengerJob> Jobs => GameMode.PickDrop.Levels.Jobs;

    /// <summary>The crossing whose pedestrian, <c>Charcter</c>[0], waits for a car to stop.</summary>
    public const string CrossingTag = "stophereA";
    /// <summary>Celebration effects of each job's drop-off, in <see cref="PARTICALS"/> from 4 k.</summary>
    public const int EffectsPerJob = 4;

    const float CutSceneDrag = 15f;
    const float DrivingDrag = 0.0001f;
    const float WalkSeconds = 5f;
    const float BoardingSeconds = 2f;
    const float DropOffSeconds = 7f;
    const float StoppedBelow = 1f;   // km/h

    static gameplay2 Controller => gameplay2.insstance!;

    SceneObject SelectedVehicle => Controller.players[VehicleSelectionN._index];

    RigidBody Body => Owner.GetComponent<RigidBody>()!;

    protected override void OnFirstFrame()
    {
        var cam = Controller.TorkCam!.GetComponent<ChaseCamera>()!;
        cam.Distance = distace;
        cam.Height = hight;
        cam.Pitch = angle;
    }

    protected override void OnTriggerEnter(Collider other) => StartSequence(Entry(other));

    // A stay report comes every physics step; only the crossing has a stay check.
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(CrossingTag)) StartSequence(Crossing());
    }

    IEnumerator Entry(Collider volume)
    {
        yield return null;
        string tag = volume.Tag;
        if (Controller.Mode.TryFinish(tag, out int dropped))
        {
            yield return DropOff(dropped);
            yield break;
        }
        for (int k = 0; k < Jobs.Count; k++)
            if (Jobs[k].PickupTag == tag)
            {
                yield return PickUp(k, volume);
                yield break;
            }
    }

    IEnumerator PickUp(int k, Collider volume)
    {
        var gc = Controller;
        var job = Jobs[k];
        // The player's keys leave the car alone while the passenger gets in, as the hidden controls do.
        gc.BeginCutScene();
        volume.Owner.SetActive(false);
        gc.PARKIN[job.PickupMarker].SetActive(false);
        Body.Drag = CutSceneDrag;
        Poses.Place(SelectedVehicle, gc.PICKUPPOSITION[k]);
        var camera = gc.camera1[job.PickupCamera];
        camera.SetActive(true);
        gc.TORK_Camera[0].SetActive(false);
        gc.CONTROLS[k].SetActive(false);
        var passenger = gc.Charcter[k];
        passenger.GetComponent<Animator>()!.SetBool("Walk", true);
        passenger.GetComponent<PathWalker>()!.Enabled = true;
        yield return Wait.Seconds(WalkSeconds);
        gc.panels[2].SetActive(true);
        yield return Wait.Seconds(BoardingSeconds);
        // A drop-off reached meanwhile has taken the controls away for good.
        if (!gc.Over) gc.CONTROLS[k].SetActive(true);
        gc.panels[2].SetActive(false);
        gc.dummy[k].SetActive(true);
        camera.SetActive(false);
        gc.TORK_Camera[0].SetActive(true);
        passenger.SetActive(false);
        Body.Drag = DrivingDrag;
        gc.EndCutScene();
    }

    IEnumerator DropOff(int k)
    {
        var gc = Controller;
        // The drop-off volume stays: driving back into it after the job is done does nothing.
        if (!gc.BeginFinish()) yield break;
        var job = Jobs[k];
        gc.driverFigures[k].GetComponent<Animator>()!.Enabled = true;
        var vehicle = SelectedVehicle;
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        Body.Drag = CutSceneDrag;
        gc.PARKIN[job.DropMarker].SetActive(false);
        gc.celebratingsounds!.Play();
        gc.uicontrools[k].SetActive(false);
        Poses.Place(vehicle, gc.ENDINGPOSITION[k]);
        for (int i = EffectsPerJob * k; i < EffectsPerJob * (k + 1); i++) PARTICALS[i].SetActive(true);
        var camera = gc.camera1[job.DropCamera];
        camera.SetActive(true);
        yield return Wait.Seconds(DropOffSeconds);
        camera.SetActive(false);
        gc.complete();
    }

    IEnumerator Crossing()
    {
        yield return null;
        if (Owner.GetComponent<VehicleController>()!.Speed >= StoppedBelow) yield break;
        if (counter++ != 0) yield break;
        LevelRecord.Of(World).Followed(Rule.ZebraCrossing);
        var pedestrian = Controller.Charcter[0];
        pedestrian.GetComponent<PathWalker>()!.Enabled = true;
        pedestrian.GetComponent<Animator>()!.Enabled = true;
    }
}
