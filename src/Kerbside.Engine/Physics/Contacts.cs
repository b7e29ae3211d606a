namespace Kerbside.Engine;

/// <summary>A volume or solid shape of an object, seen by the physics step.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and stops nothing.</summary>
    public bool IsTrigger { get; set; }

    public string Tag => Owner.Tag;
    public bool CompareTag(string tag) => Owner.CompareTag(tag);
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
