/*
 * Stores a local position, rotation and scale plus links to a parent and children, and works out
 * world values on each read by walking up the parents. World setters convert the value into the
 * parent's space and store it through the local setters, which bump _version. SetParent is where
 * both ends of a parent link change together; it then reports to World.Current, which handles
 * scene roots and activation. Nothing is cached here, so a read costs more the deeper the
 * hierarchy.
 */
using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Matrices follow
/// System.Numerics' row-vector convention: world = local * parent.
/// </summary>
public sealed class Transform : EngineObject
{
    internal readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Counts changes of this transform alone; Version adds the ancestors' counts, so moving a
    /// parent need not touch its children.
    /// </summary>
    internal int _version;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag => gameObject.tag;
    public Transform? parent { get => _parent; set => SetParent(value, true); }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Bumped on every change of this transform or an ancestor's; renderers cache against it.</summary>
    public int Version { get { int v = _version; for (var p = _parent; p is not null; p = p._parent) v += p._version; return v; } }

    public Transform root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; _version++; } }
    /// <summary>
    /// Normalizing here keeps rounding drift from repeated Rotate calls out of the stored rotation.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); _version++; } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; _version++; } }
    public Vector3 localEulerAngles { get => _localRotation.ToEuler(); set => localRotation = VectorEx.Euler(value); }

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotate, then move.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 localToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, falls back to identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        // The world point goes through the parent's inverse matrix, because the stored position is
        // in the parent's space.
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.rotation);
        // World rotation is local followed by parent, so local is world followed by the parent's
        // inverse.
        set => localRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    public Vector3 eulerAngles { get => rotation.ToEuler(); set => rotation = VectorEx.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = _localScale;
            // Multiplies per axis and ignores rotation, so under a rotated, unevenly scaled parent
            // this is an approximation.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = VectorEx.LookRotation(value); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }
    /// <summary>
    /// Writes the position field directly because the localRotation setter bumps _version for both.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { _localPosition = pos; localRotation = rot; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = VectorEx.Euler(euler);
        // Concatenate applies its first argument first: a world turn comes after the current
        // rotation, a local one before it.
        if (worldSpace) rotation = Quaternion.Concatenate(rotation, q);
        else localRotation = Quaternion.Concatenate(q, _localRotation);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VectorEx.AngleAxis(degrees, axis);
        // Turns the offset from the pivot: a point at distance 3 stays at distance 3. The rotation
        // then gets the same turn.
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Concatenate(rotation, q);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // A target at the same place gives no direction, so the rotation is kept.
        if (d.LengthSquared() > 1e-12f) rotation = VectorEx.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // Walks up from the new parent before anything changes, so a refused call leaves the
        // hierarchy as it was.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be parented under itself");

        // These values depend on the old parent, so they must be read before the links change.
        bool wasActive = gameObject.activeInHierarchy;
        bool wasRoot = _parent is null;
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            // These setters already convert against the new parent, so the world values taken
            // above are kept.
            position = wp;
            rotation = wr;
            if (newParent is null) localScale = ws;
            else
            {
                var ps = newParent.lossyScale;
                // World scale 2 under a parent of world scale 4 needs a local scale of 0.5.
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Bumps the version even when the local values were left alone, since the world matrix may
        // still differ under the new parent.
        _version++;
        World.Current.OnParentChanged(gameObject, wasRoot, wasActive);
    }

    /// <summary>
    /// A zero parent scale cannot be undone, so the world scale is used as it is.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? a : a / b;

    public int GetSiblingIndex() => _parent is null ? World.Current.RootIndex(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { World.Current.SetRootIndex(gameObject, index); return; }
        _parent._children.Remove(this);
        // The count is read after the removal, so int.MaxValue clamps to the end of the list.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        _version++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Follows the first child with a matching name and does not come back to try a later
            // one of the same name.
            foreach (var c in cur._children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            // A child is tested before its own descendants, and those before its next sibling.
            if (c.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r is not null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Walks a copy because SetParent removes each child from _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

}
