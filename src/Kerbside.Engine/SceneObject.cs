using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// An object placed in a scene: a node of the hierarchy with a pose, a tag, an active flag
/// and the components that give it behaviour. Components hold objects, never own them.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    bool _activeSelf = true;
    // Kept up to date on every change of this object's or an ancestor's switch or of the parent,
    // so asking costs nothing however deep the object sits.
    bool _activeInHierarchy = true;
    // The world pose, worked out once per pose version.
    int _worldVersion = -1, _matrixVersion = -1;
    Vector3 _worldPosition, _lossyScale;
    Quaternion _worldRotation;
    Matrix4x4 _worldMatrix;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }

    /// <summary>Exact, case-sensitive tag; "Untagged" when none was given.</summary>
    public string Tag { get; set; } = "Untagged";

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public SceneObject? FirstChild => _children.Count > 0 ? _children[0] : null;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when a scene load destroys everything else.</summary>
    public bool SurvivesLoads { get; internal set; }

    /// <summary>Bumped whenever the world pose of this object or an ancestor is written.</summary>
    internal int PoseVersion { get; private set; }

    // ---- activation ----------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Switched on itself and under parents that all are; false once destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        RefreshActive();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnHierarchyActivationChanged(this, nowActive);
    }

    /// <summary>Works the hierarchy flag out again here, and below wherever it changed.</summary>
    void RefreshActive()
    {
        bool active = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- hierarchy -----------------------------------------------------------------

    /// <summary>Re-parents the object. With keepWorldPose the world pose stays where it was.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent != null && (parent.World != World || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"cannot parent '{Name}' under '{parent.Name}'");
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else World.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else World.AddRoot(this);
        RefreshActive();
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        else MarkPoseChanged();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnHierarchyActivationChanged(this, nowActive);
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var o = this; o != null; o = o.Parent)
            if (o == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names, relative to this object.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- pose ----------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkPoseChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkPoseChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkPoseChanged(); }
    }

    public Vector3 Position
    {
        get
        {
            if (_worldVersion != PoseVersion) UpdateWorldPose();
            return _worldPosition;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldVersion != PoseVersion) UpdateWorldPose();
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_worldVersion != PoseVersion) UpdateWorldPose();
            return _lossyScale;
        }
    }

    // Every write below an object bumps its version, so a version seen before means the same pose.
    void UpdateWorldPose()
    {
        if (Parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _worldPosition = Parent.TransformPoint(_localPosition);
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _lossyScale = Parent.LossyScale * _localScale;
        }
        _worldVersion = PoseVersion;
    }

    /// <summary>Sets the world position and rotation together: the same as setting one then the other, telling the objects below once.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        MarkPoseChanged();
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>World matrix in System.Numerics layout (row vectors).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_matrixVersion != PoseVersion)
            {
                _worldMatrix = Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
                _matrixVersion = PoseVersion;
            }
            return _worldMatrix;
        }
    }

    void MarkPoseChanged()
    {
        PoseVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkPoseChanged();
    }

    // ---- components ----------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made and filled in by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)AddComponent((Component)component);

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Attaches a component. Its creation step runs at once when the object is active,
    /// otherwise when the object first becomes active.
    /// </summary>
    public Component AddComponent(Component component)
    {
        if (component.Owner != null) throw new InvalidOperationException("component already attached");
        component.Owner = this;
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Path;

    // ---- used by World -------------------------------------------------------------

    internal void AttachChildRaw(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
        child.RefreshActive();
        child.MarkPoseChanged();
    }

    internal void DetachFromParentRaw()
    {
        if (Parent != null)
        {
            // Children are destroyed last first, so the last one is the usual one to go.
            var siblings = Parent._children;
            if (siblings.Count > 0 && siblings[^1] == this) siblings.RemoveAt(siblings.Count - 1);
            else siblings.Remove(this);
        }
        Parent = null;
        RefreshActive();
        MarkPoseChanged();
    }

    internal void SetActiveRaw(bool active)
    {
        _activeSelf = active;
        RefreshActive();
    }

    internal void SetLocalPoseRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkPoseChanged();
    }
}
