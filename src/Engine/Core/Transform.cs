/*
 * Holds a game object's local pose and its place in the transform tree, and derives world values
 * from them on demand. Local setters store a value and mark the whole subtree dirty; the matrix
 * getters rebuild only when asked, fetching the parent's matrix first. World setters convert into
 * the parent's space and then go through the local setters. Re-parenting also updates the scene's
 * root list and the object's active state, so the steps in SetParent depend on their order.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>Position, rotation and scale of a game object, relative to its parent. Y is up, Z is forward, X is right.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Separate from _worldDirty because reading the world matrix clears only that flag; the
    /// inverse stays stale until someone asks for it.
    /// </summary>
    private bool _inverseDirty = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    /// <summary>Rises whenever this transform or an ancestor moves; lets other systems (physics) notice external moves cheaply.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    public Transform Root => _parent is null ? this : _parent.Root;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Position among the parent's children, or among the scene's roots when there is no parent; 0
    /// without either. For a child this is a linear search.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing on every write stops rounding errors from building up over repeated
            // small rotations.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll, applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // With row vectors the leftmost factor applies first: scale, rotation,
                // translation, then the parent. A point at x = 1 with scale 2, no rotation and
                // translation 5 lands at 7.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    /// <summary>Kept until the transform moves: placing many children in world space (physics write-back) inverts it once.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_inverseDirty || _worldDirty)
            {
                // A zero scale on any axis makes the matrix impossible to invert; identity is used
                // then, so points pass through unchanged.
                _worldToLocal = Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, so the parent goes on the left. The
        // setter undoes this by multiplying with the parent's inverse from the left.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the field directly because the LocalRotation setter marks the subtree dirty for
        // both changes, saving a second walk.
        _localPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>
    /// Undoes rotation only; unlike InverseTransformPoint, it ignores scale and translation.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Direction scaled by the transform's scale and rotation, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>
    /// A local delta is turned by the rotation but not scaled, so its length stays the same in
    /// world units.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        // Multiplied on the left, the delta turns about the world axes; on the right, about the
        // transform's own axes.
        var delta = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace)
            Rotation = delta * Rotation;
        else
            LocalRotation = _localRotation * delta;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target at the transform's own position gives no direction, so the rotation is left as
        // it is.
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>Bumped whenever any transform changes parent or sibling order (layout caches compare it).</summary>
    public static int HierarchyVersion => _hierarchyVersion;

    /// <summary>
    /// Shared by all transforms in the process; the interlocked increment keeps changes made on
    /// different threads from being lost.
    /// </summary>
    private static int _hierarchyVersion;

    private static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyVersion);

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        // A transform below itself would make the recursive walks endless. Checking before
        // anything is changed means the exception leaves the tree intact.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent!.GameObject.Name}'.");
        }

        // World values are derived through _parent, so they and the active state must be read
        // before the link changes.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        HierarchyChanged();
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            GameObject.Scene?.RemoveRoot(GameObject);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene)
                GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 6 under a parent of 2 becomes local
            // 3. An axis where the parent's scale is 0 cannot be divided and takes the world
            // value.
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        // Needed even when the local pose is kept, since the same local values now give a
        // different world pose. It also covers the scale written straight to its field.
        MarkDirty();
        // Comes last so that the active state is compared under the new parent.
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        // Roots are ignored, because their order lives in the scene rather than in a parent's
        // list.
        if (_parent is null)
            return;
        _parent._children.Remove(this);
        // The index counts positions after removal: in A, B, C, moving A to 2 gives B, C, A.
        // Larger values are clamped to the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        HierarchyChanged();
    }

    /// <summary>
    /// Searches direct children only, in sibling order, and returns the first match or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
                return child;
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk begins at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
                return true;
        }

        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        // _parent stays set, so world values can still be read through it after the parent has
        // dropped this child.
        _parent?._children.Remove(this);
        HierarchyChanged();
    }

    private void MarkDirty()
    {
        Version++;
        _worldDirty = true;
        _inverseDirty = true;
        // Descends even into children that are already dirty, because their Version must rise on
        // each move for watchers to notice it.
        for (int i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }
}
