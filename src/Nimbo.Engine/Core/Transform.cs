/*
 * Stores a local position, rotation and scale and works out world values from them through the
 * parent chain. The local setters end in MarkDirty, which flags this transform and its
 * descendants; LocalToWorldMatrix rebuilds the cached matrix at the next read, bringing the
 * parents' matrices up to date first. World setters convert their value into the parent's space
 * and store it through the local ones. SetParent relinks the tree, keeps the scene's root list and
 * the objects' scene in step with it, then has the current World re-evaluate which objects are
 * active.
 */
namespace Nimbo.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale relative to the parent, and the place in the hierarchy. World values
/// are derived lazily. Left-handed: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform : Component
{
    [TemplateField] private Vector3 _localPosition;
    [TemplateField] private Quaternion _localRotation = Quaternion.identity;
    [TemplateField] private Vector3 _localScale = Vector3.one;

    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    /// <summary>
    /// While this is set it is set on all descendants too: reading a descendant's matrix cleans its
    /// ancestors first, and SetParent marks a newly attached child. MarkDirty relies on that to
    /// stop early.
    /// </summary>
    private bool _dirty = true;

    internal Transform() { }

    /// <summary>Set whenever the local values or the hierarchy change; cleared by its reader.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get { Transform t = this; while (t._parent is not null) t = t._parent; return t; }
    }

    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get { Matrix4x4 m = LocalToWorldMatrix; return new Vector3(m.m03, m.m13, m.m23); }
        // The inverse matrix undoes the parent's scale as well: under an unrotated parent at x =
        // 10 with scale 2, a world x of 14 is stored as (14 - 10) / 2 = 2.
        set => LocalPosition = _parent is null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        // Solves parent * local = value for local, so the inverse has to stand on the left;
        // rotations do not commute.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, exact when no parent is rotated against a non-uniform scale.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    public Vector3 Right => Rotation * Vector3.right;
    public Vector3 Up => Rotation * Vector3.up;
    public Vector3 Forward
    {
        get => Rotation * Vector3.forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                // Recurses up through stale parents. The parent's matrix stands on the left so
                // that the local transform is applied to a point first.
                _localToWorld = _parent is null ? local : _parent.LocalToWorldMatrix * local;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted again at each read, not cached; keep the result in a variable when converting many
    /// points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.inverse;

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Uses the rotation alone, so the length is kept; TransformVector goes through the matrix and
    /// takes the scale in as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // A factor on the right turns about the transform's own axes, one on the left about the
        // world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot, then adds the pivot back: with the pivot at x = 1, a
        // position at x = 3 turned 180 degrees about up lands at 1 - 2 = -1.
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point, keeping up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left
        // alone.
        if (dir.sqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.up);

    // Hierarchy

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.destroyed) throw new ArgumentException("The new parent is destroyed.", nameof(parent));
            // Starts at the new parent itself, so parenting to oneself is refused too. A cycle
            // would keep Root and the matrix getter from ever ending.
            for (Transform? t = parent; t is not null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Read before the links change, because these getters go through the old parent.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        SceneObject owner = SceneObject;
        if (_parent is not null) _parent._children.Remove(this);
        else owner.scene?.RemoveRoot(owner);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // Carries the whole subtree into the parent's scene. It follows RemoveRoot, which
            // needs the old scene; a move to the root level stays in the same scene.
            SetScene(parent.SceneObject.scene);
        }
        else owner.scene?.AddRoot(owner);

        if (worldPositionStays)
        {
            // Written straight to the fields, so the single MarkDirty below covers all three
            // values.
            _localPosition = parent is null ? worldPos : parent.WorldToLocalMatrix.MultiplyPoint3x4(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            Vector3 ps = parent?.LossyScale ?? Vector3.one;
            // A world scale of 2 under a parent scale of 4 is stored as 0.5. On an axis where the
            // parent's scale is practically zero, Div keeps the world value instead of dividing.
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        MarkDirty();
        // The new parent may be active where the old one was not, or the reverse, so enable or
        // disable steps can run before SetParent returns.
        if (World.HasCurrent) World.Current.RefreshActivation(owner);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void SetScene(Scene? scene)
    {
        SceneObject.scene = scene;
        foreach (Transform c in _children) c.SetScene(scene);
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return SceneObject.scene?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.scene?.MoveRoot(SceneObject, index); return; }
        List<Transform> list = _parent._children;
        list.Remove(this);
        // The index counts positions after the removal: moving A to 2 in A, B, C, D gives B, C, A,
        // D. Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        HasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform parent)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>Finds a descendant by a relative path of names joined by '/' ("a/b"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (Transform c in current._children)
                if (c.Name == part && !c.destroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public void DetachChildren()
    {
        // Iterates over a copy, since SetParent removes each child from the list.
        foreach (Transform c in _children.ToArray()) c.SetParent(null, true);
    }

    internal void MarkDirty()
    {
        HasChanged = true;
        if (_dirty) return;
        _dirty = true;
        foreach (Transform c in _children) c.MarkDirty();
    }

    /// <summary>Removes this transform from its parent without callbacks (object destruction).</summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.scene?.RemoveRoot(SceneObject);
        _parent = null;
    }
}
