using System.Numerics;
using Engine.Tweening;

namespace Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived and
/// cached; setting any local value marks the whole subtree dirty.
/// </summary>
public sealed class Transform : ITransformTarget
{
    /// <summary>
    /// List order is sibling order, which SiblingIndex reads and changes.
    /// </summary>
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first read of a world value computes it.
    /// </summary>
    private bool dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public bool IsAlive => SceneObject.IsAlive;

    public Transform Root => Parent == null ? this : Parent.Root;

    public int SiblingIndex
    {
        // Without a parent the position among the scene's roots counts; without a scene either,
        // the answer is 0.
        get => Parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            List<Transform>? list = Parent?.children;
            if (list != null)
            {
                list.Remove(this);
                // Clamped after the removal, so the highest index is the last place: with three
                // siblings, 5 becomes 2. Order has no effect on the pose, so nothing is marked
                // dirty.
                list.Insert(Math.Clamp(value, 0, list.Count), this);
            }
            else
            {
                SceneObject.Scene?.SetRootIndex(SceneObject, value);
            }
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Normalized(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(localRotation);
        set => LocalRotation = GameMath.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        // Assigned through LocalPosition, so the subtree is marked dirty. Under an unrotated,
        // unscaled parent at (10,0,0), world (11,0,0) is stored as (1,0,0).
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        // World rotation is parent * local, so the parent's inverse on the left leaves the local
        // part.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse);
            return inverse;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Incremented whenever this transform or an ancestor moves; renderers use it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Told whenever this transform or an ancestor moves, so physics looks only at what moved. A transform
    /// that is already dirty does not tell its children again; they told when they became dirty.
    /// </summary>
    internal ITransformObserver? Observer { get; set; }

    public Transform GetChild(int index) => children[index];

    public Transform? FindChild(string name) => FindChild(name.AsSpan());

    /// <summary>The first child of that name; takes a piece of a path without making a string of it.</summary>
    public Transform? FindChild(ReadOnlySpan<char> name)
    {
        foreach (Transform child in children)
        {
            if (name.SequenceEqual(child.SceneObject.Name))
            {
                return child;
            }
        }

        return null;
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that both changes share one MarkDirty and one Version
        // step.
        localPosition = position;
        localRotation = Normalized(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Either order gives the same result, as each setter depends on the parent's pose and not
        // on this object's other value.
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Applies rotation alone, so position and scale have no effect and the length is kept, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 direction = worldPoint - Position;
        // A point within about 1e-6 units gives no usable direction, so the rotation is left as it
        // is.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = GameMath.LookRotation(direction, up);
        }
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // Walks up from the new parent, which also catches parenting to itself. It runs before
        // anything changes, so a throw leaves the hierarchy intact.
        for (Transform? p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Can't parent {SceneObject.Name} under its own descendant {parent!.SceneObject.Name}");
            }
        }

        // Read while the old parent is still linked, since these values derive from it.
        Vector3 worldPosition = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        Parent?.children.Remove(this);
        // Kept before MoveToScene, so the root entry is removed from the scene the object came
        // from.
        Scene? oldScene = SceneObject.Scene;
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            oldScene?.RemoveRoot(SceneObject);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            // Reached only when there was a parent before, so the object was not a root until now.
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (keepWorldPose)
        {
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // Dividing by the parent's scale undoes it: world 2 under a parent of 4 becomes local
            // 0.5. An axis where the parent's scale is 0 can't be divided and takes the world
            // scale as its local one.
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            MarkDirty();
            Position = worldPosition;
            Rotation = worldRot;
        }
        else
        {
            MarkDirty();
        }

        SceneObject.OnParentChanged();
    }

    /// <summary>Parents an object still being built under another, keeping its local pose and calling no hooks.</summary>
    internal void SetParentDormant(Transform parent)
    {
        // Unlike SetParent, this makes no check for cycles, so the caller must not pass this
        // transform or one of its descendants.
        Parent?.children.Remove(this);
        SceneObject.Scene?.RemoveRoot(SceneObject);
        Parent = parent;
        parent.children.Add(this);
        SceneObject.MoveToScene(parent.SceneObject.Scene);
        MarkDirty();
    }

    /// <summary>
    /// Only the list entry goes; the child's own Parent link stays set.
    /// </summary>
    internal void RemoveChildForDestroy(Transform child) => children.Remove(child);

    /// <summary>Makes room for children up front, for a transform that will take and give back many (a carry anchor).</summary>
    internal void ReserveChildren(int count) => children.EnsureCapacity(count);

    // Renormalising a rotation that is already unit would still nudge its last bits, so a value set
    // and read back would not compare equal.
    private static Quaternion Normalized(Quaternion q)
        => MathF.Abs(q.LengthSquared() - 1f) < 1e-6f ? q : Quaternion.Normalize(q);

    private void MarkDirty()
    {
        Observer?.TransformChanged();
        if (dirty)
        {
            Version++;
            return;
        }

        dirty = true;
        Version++;
        foreach (Transform child in children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // Vectors are rows here, so the leftmost matrix applies first: scale, then rotation, then
        // translation, and after those the parent's matrix.
        Matrix4x4 local = Matrix4x4.CreateScale(localScale)
            * Matrix4x4.CreateFromQuaternion(localRotation)
            * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            // Normalised again so rounding errors don't build up down a deep hierarchy.
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }

        // Cleared only after the parent was read and refreshed, which upholds the rule MarkDirty
        // relies on.
        dirty = false;
    }
}

/// <summary>Hears of every move of one transform (see <see cref="Transform.Observer"/>).</summary>
internal interface ITransformObserver
{
    void TransformChanged();
}
