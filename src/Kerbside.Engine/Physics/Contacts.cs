namespace Kerbside.Engine;

/// <summary>A volume or solid shape of an object, seen by the physics step.</summary>
public abstract class Collider : Component
{
    bool _isTrigger;

    /// <summary>A trigger volume reports overlaps and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            OnShapeChanged();
        }
    }

    public string Tag => Owner.Tag;
    public bool CompareTag(string tag) => Owner.CompareTag(tag);

    /// <summary>The rigid body that carries the collider, when one does; its object may be an ancestor of the collider's.</summary>
    public virtual RigidBody? AttachedBody => null;

    /// <summary>Called when a setting that shapes the collider changed, so the physics can rebuild it.</summary>
    protected virtual void OnShapeChanged() { }
}

/// <summary>What a collision report tells: the other object and its tag.</summary>
public sealed class Collision
{
    public Collision(Collider other) => Collider = other;
    public Collider Collider { get; }
    public SceneObject Other => Collider.Owner;
    public string Tag => Collider.Owner.Tag;
    public bool CompareTag(string tag) => Collider.Owner.CompareTag(tag);
}

/// <summary>A system stepped at the fixed rate, after the components' fixed steps.</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}
