using System.Numerics;

namespace Tankline.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // the world pose worked out from the chain of parents, kept until this transform or one above it changes
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    private bool _worldKnown, _worldRotationKnown, _worldScaleKnown;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public string Name => Object.Name;
    public Transform? Parent => _parent;
    /// <summary>The children in order; a foreach over them allocates nothing.</summary>
    public ChildList Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    /// <summary>Bumped on every change of this transform or an ancestor; the physics layer uses it to notice teleports.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Local Euler angles in degrees (X pitch, Y yaw, Z roll), applied Y, then X, then Z.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            if (!_worldRotationKnown)
            {
                _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
                _worldRotationKnown = true;
            }
            return _worldRotation;
        }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    public Vector3 EulerAngles { get => MathUtil.ToEulerDegrees(Rotation); set => Rotation = MathUtil.FromEulerDegrees(value); }

    /// <summary>Product of the local scales from the root down to this transform.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            if (!_worldScaleKnown)
            {
                _worldScale = _parent.LossyScale * _localScale;
                _worldScaleKnown = true;
            }
            return _worldScale;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!_worldKnown)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldKnown = true;
            }
            return _world;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Both at once: the same local pose as setting the position and then the rotation, the tree below told once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(_parent.Rotation)));
        }
        Touch();
    }

    /// <summary>Turns about the object's own axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(MathUtil.FromEulerDegrees(eulerDegrees), _localRotation);

    /// <summary>Re-parents; keeps the world pose when <paramref name="keepWorld"/> is set.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (parent != null)
            for (Transform? p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        var pos = Position; var rot = Rotation;
        bool wasActive = Object.ActiveInHierarchy;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld) { Position = pos; Rotation = rot; }
        Touch();
        Object.OnParentChanged(wasActive, wasRoot);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var deep = c.Find(name);
            if (deep != null) return deep;
        }
        return null;
    }

    public bool IsChildOf(Transform? other)
    {
        for (Transform? p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>Colliders of this object in the physics world, which hears of every change here.</summary>
    internal int Colliders;

    private void Touch()
    {
        Version++;
        _worldKnown = _worldRotationKnown = _worldScaleKnown = false;
        if (Colliders != 0) Object.Host.Physics.ColliderMoved(this);
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }

    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
        Forget();
    }

    /// <summary>The world pose below here must be worked out again (the chain of parents changed without a move).</summary>
    private void Forget()
    {
        _worldKnown = _worldRotationKnown = _worldScaleKnown = false;
        foreach (var c in _children) c.Forget();
    }
}

/// <summary>A transform's children, read-only, with an enumerator that is not boxed.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;

    internal ChildList(List<Transform> list) { _list = list; }

    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
