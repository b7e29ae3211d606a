using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Walks its object along a path of marker objects while enabled, facing where it goes.
/// Scenes place it switched off; the game switches it on to send a figure on its way. Setting
/// off, it switches the figure's <see cref="Animator"/> on with "Walk" true; where it stands
/// still, "Walk" goes false.
/// </summary>
public sealed class PathWalker : Component, IMovesObjects
{
    int _next;

    public SceneObject[] Path { get; set; } = [];
    /// <summary>Metres per second; an unhurried pedestrian.</summary>
    public float Speed { get; set; } = 1.3f;

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];
    /// <summary>Start again from the first point after the last; otherwise stop there.</summary>
    public bool Loop { get; set; }
    /// <summary>
    /// Points of the path (by index) where the figure waits, as at a bus stop: reaching one, the
    /// walker switches itself off; switched on again, it walks on to the next.
    /// </summary>
    public int[] Pauses { get; set; } = [];

    [Runtime] public bool Arrived { get; private set; }

    /// <summary>
    /// Stands the figure still where it is, as someone waiting for the way to clear: while held it
    /// takes no step and its "Walk" goes false; let go, it walks on to the point it was heading for.
    /// </summary>
    [Runtime] public bool Held
    {
        get => _held;
        set
        {
            if (_held == value) return;
            _held = value;
            if (Arrived || Path.Length == 0) return;
            // Only a walker on its way shows the walk again; one waiting at a stop stays as it was.
            if (value || IsActiveAndEnabled) Owner.GetComponent<Animator>()?.SetBool("Walk", !value);
        }
    }
    bool _held;

    /// <summary>Where on the ground (x, z) the figure is heading while it walks; null when it has no way to go.</summary>
    public Vector2? Heading
    {
        get
        {
            if (Arrived || Path.Length == 0 || (uint)_next >= (uint)Path.Length || Path[_next] is not { IsDestroyed: false } target) return null;
            var to = new Vector2(target.Position.X - Owner.Position.X, target.Position.Z - Owner.Position.Z);
            return to.LengthSquared() > 1e-8f ? Vector2.Normalize(to) : null;
        }
    }

    protected override void OnEnabled()
    {
        if (Arrived || Path.Length == 0) return;
        if (Owner.GetComponent<Animator>() is not { } animator) return;
        animator.SetBool("Walk", !_held);
        animator.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (Arrived || Path.Length == 0 || _held) return;
        var target = Path[_next];
        if (target == null || target.IsDestroyed) { Advance(); return; }
        var pos = Owner.Position;
        var to = target.Position - pos;
        to.Y = 0;
        float dist = to.Length();
        float step = Speed * Time.DeltaTime;
        if (dist <= step || dist < 1e-4f)
        {
            Owner.Position = new Vector3(target.Position.X, pos.Y, target.Position.Z);
            Advance();
            return;
        }
        var dir = to / dist;
        Owner.SetPose(pos + dir * step, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
    }

    void Advance()
    {
        bool pause = _next < Path.Length - 1 && Array.IndexOf(Pauses, _next) >= 0;
        if (++_next < Path.Length)
        {
            if (!pause) return;
            Owner.GetComponent<Animator>()?.SetBool("Walk", false);
            Enabled = false;
            return;
        }
        if (Loop) { _next = 0; return; }
        _next = Path.Length - 1;
        Arrived = true;
        Owner.GetComponent<Animator>()?.SetBool("Walk", false);
    }
}
