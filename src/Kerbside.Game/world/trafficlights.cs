using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// A traffic light: 15 s on lamp 0, 13 s on lamp 1, and with every change it swaps which of its
/// two rule volumes exists, so a waiting car is judged by the light it drives out under.
/// </summary>
public class trafficlights : Component
{
    static readonly InstanceSlot<trafficlights> Instance = new();

    /// <summary>The traffic light that started most recently.</summary>
    public static trafficlights? instance { get => Instance.Value; set => Instance.Value = value; }

    [Required] public SceneObject? redcubetrigger;
    [Required] public SceneObject? greencubetrigger;
    [Slots(2, Why = "lamp 0 and lamp 1 take turns")] public SceneObject[] lights = [];

    public const float Lamp0Seconds = 15f;
    public const float Lamp1Seconds = 13f;

    protected override void OnFirstFrame()
    {
        instance = this;
        StartSequence(Cycle());
    }

    IEnumerator Cycle()
    {
        if (lights.Length == 0) yield break;
        lights[0].SetActive(true);
        while (true)
        {
            yield return Wait.Seconds(Lamp0Seconds);
            lights[0].SetActive(false);
            lights[1].SetActive(true);
            // Every cycle, for as long as the level runs: debug lines, so a long log stays readable.
            Log.Debug("red");
            redcubetrigger!.SetActive(false);
            greencubetrigger!.SetActive(true);
            yield return Wait.Seconds(Lamp1Seconds);
            lights[1].SetActive(false);
            lights[0].SetActive(true);
            Log.Debug("green");
            redcubetrigger.SetActive(true);
            greencubetrigger.SetActive(false);
        }
    }
}
