using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// A figure's animation: while enabled it plays its clip on the figure's limbs (children named
/// "ArmL", "ArmR", "LegL", "LegR"). Boolean parameters steer it; "Walk" set false makes a
/// walking figure stand.
/// </summary>
public sealed class Animator : Component, IMovesObjects
{
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    SceneObject?[] _limbs = [];
    float _phase;

    /// <summary>"walk" swings arms and legs; "wave" raises the right arm and waves; "idle" breathes.</summary>
    public string Clip { get; set; } = "walk";

    /// <summary>Cycles per second.</summary>
    public float Rate { get; set; } = 1.6f;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Whether the clip moves the limbs this frame.</summary>
    public bool IsMoving => IsActiveAndEnabled && !(Clip == "walk" && _bools.TryGetValue("Walk", out var walk) && !walk);

    protected override void OnCreate() => _limbs = Limbs();

    SceneObject?[] Limbs() => [Owner.Find("ArmL"), Owner.Find("ArmR"), Owner.Find("LegL"), Owner.Find("LegR")];

    IEnumerable<SceneObject> IMovesObjects.Moved => Limbs().OfType<SceneObject>();

    protected override void OnFrame()
    {
        if (!IsMoving)
        {
            Pose(0f, 0f);
            return;
        }
        _phase += Time.DeltaTime * Rate * MathF.Tau;
        switch (Clip)
        {
            case "walk": Pose(MathF.Sin(_phase) * 0.6f, 0f); break;
            case "wave": Pose(0f, 2.4f + MathF.Sin(_phase * 2f) * 0.35f); break;
            default: Pose(MathF.Sin(_phase) * 0.05f, 0f); break;
        }
    }

    void Pose(float swing, float raiseRight)
    {
        Swing(0, -swing);
        Swing(1, raiseRight != 0 ? -raiseRight : swing);
        Swing(2, swing);
        Swing(3, -swing);
    }

    // A limb already in its pose is left alone, so a figure standing still costs its limbs nothing.
    void Swing(int limb, float angle)
    {
        if (_limbs[limb] is not { IsDestroyed: false } l) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        if (l.LocalRotation != Quaternion.Normalize(turn)) l.LocalRotation = turn;
    }
}
