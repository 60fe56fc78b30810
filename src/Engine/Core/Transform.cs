/*
 * Holds the pose and the parent-child links of one GameObject. The local position, rotation and
 * scale are the stored truth; the world pose is a cache computed from them and the parent chain.
 * Setters change local values and call MarkDirty, which flags the subtree, and world getters call
 * Refresh, which pulls the parent's pose up to date first and then rebuilds its own. World setters
 * convert the value into the parent's frame and store it locally. SetParent keeps the links, the
 * scene's root list and the pose in step.
 */
using System.Numerics;

namespace TumbleDash.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with the world pose derived and cached.
/// Children are ordered; the order is the sibling index.
/// </summary>
public sealed class Transform
{
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    /// <summary>
    /// SetParent writes this link together with the parent's child list; null means a root, whose
    /// sibling order the Scene keeps instead.
    /// </summary>
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = new();

    // World pose cache, rebuilt lazily after any change above this transform.
    private bool m_Dirty = true;
    /// <summary>
    /// These three are valid only while m_Dirty is false, so read them through the properties that
    /// call Refresh.
    /// </summary>
    private Vector3 m_WorldPosition;
    private Quaternion m_WorldRotation = Quaternion.Identity;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public string Name => GameObject.Name;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionX.ToEuler(m_LocalRotation);
        set => LocalRotation = QuaternionX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return m_WorldPosition; }
        set
        {
            if (m_Parent == null) LocalPosition = value;
            else
            {
                // Undoes the parent's full matrix, scale included: under an unrotated parent at x
                // = 4 with scale 2, a world x of 10 is stored as (10 - 4) / 2 = 3.
                Matrix4x4.Invert(m_Parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return m_WorldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left. With a
            // parent yaw of 90 degrees, a requested world yaw of 120 is stored as 30.
            LocalRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => QuaternionX.ToEuler(Rotation);
        set => Rotation = QuaternionX.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = m_LocalScale;
            // Multiplies per axis and ignores rotations: a scale of (2, 1, 1) under (3, 1, 1)
            // gives (6, 1, 1).
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    /// <summary>Row-vector matrix (System.Numerics layout): world = local * LocalToWorldMatrix.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return m_LocalToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The order of these two is free, because both setters convert through the parent and
        // neither reads this transform's own pose.
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that one MarkDirty covers both, which is why the rotation
        // is normalised here as in the LocalRotation setter.
        m_LocalPosition = position;
        m_LocalRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors rotation and
    /// scale. For an unrotated root at x = 5 with scale 2, (1, 0, 0) becomes (7, 0, 0) as a point,
    /// (1, 0, 0) as a direction and (2, 0, 0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>Rotates by Euler angles (degrees), in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = QuaternionX.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product applies first: q on the left turns about
        // the world axes, q on the right about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_LocalRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = QuaternionX.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_LocalRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        // A local delta is rotated but not scaled, so its length is in world units even under a
        // scaled parent.
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        Vector3 d = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (d.LengthSquared() > 1e-12f) Rotation = QuaternionX.LookRotation(d, up);
    }

    public int GetSiblingIndex()
    {
        if (m_Parent != null) return m_Parent.m_Children.IndexOf(this);
        // A root asks its scene for the index; without a scene it reports 0.
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (m_Parent != null)
        {
            var list = m_Parent.m_Children;
            // Removal comes first, so the index counts in the shortened list: moving A to 2 in A,
            // B, C leaves B, C, and inserting at 2 gives B, C, A. The clamp turns int.MaxValue
            // into the last place.
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else GameObject.Scene?.MoveRoot(GameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Body/Head".</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform, as the loop has no parts to follow.
        Transform? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur!.m_Children)
            {
                // The first child with the name wins and there is no backtracking: if only a
                // second "Body" holds "Head", "Body/Head" returns null.
                if (c.GameObject.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_Children)
        {
            // A child is tested before its own subtree, and this transform itself is not tested.
            if (c.GameObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself; SetParent relies
        // on that to refuse an object as its own parent.
        for (var t = this; t != null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>The path of names from the root to this transform, e.g. "Racer/Body/Head".</summary>
    public string GetPath()
    {
        return m_Parent == null ? Name : m_Parent.GetPath() + "/" + Name;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GetPath()}' under its own descendant '{parent.GetPath()}'.");
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        // Read before relinking, while the old parent chain still defines the world pose.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = GameObject.Scene;
        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else oldScene?.RemoveRoot(GameObject);

        m_Parent = parent;
        if (parent != null)
        {
            parent.m_Children.Add(this);
            GameObject.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            // An object that becomes a root stays in its scene; one without a scene joins the
            // active scene, if there is one.
            var scene = oldScene ?? SceneManager.ActiveScene;
            scene?.AddRoot(GameObject);
            GameObject.SetSceneRecursive(scene);
        }

        if (worldPositionStays)
        {
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world 6 under a parent of 3 gives local 2. This
            // is as approximate as LossyScale when rotated parents are scaled unevenly.
            m_LocalScale = new Vector3(Div(ws.X, parentScale.X), Div(ws.Y, parentScale.Y), Div(ws.Z, parentScale.Z));
            MarkDirty();
            Rotation = wr;
            Position = wp;
        }
        else MarkDirty();
        // Called last, once links, scene and dirty flags are up to date.
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>
    /// Drops only the list entry; the child's own parent link and scene stay as they were.
    /// </summary>
    internal void DetachChild(Transform child) => m_Children.Remove(child);

    private void MarkDirty()
    {
        // A dirty transform's descendants are dirty already: a child cannot refresh without refreshing its parent first.
        if (m_Dirty) return;
        m_Dirty = true;
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!m_Dirty) return;
        // With row vectors the leftmost factor applies first: x = 1 with scale 2, a 90 degree turn
        // about Z and a move of x + 5 goes to (2, 0, 0), (0, 2, 0), then (5, 2, 0).
        var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
        if (m_Parent == null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
            m_WorldPosition = m_LocalPosition;
        }
        else
        {
            // Reading the parent's properties refreshes it first, up to the root, which keeps the
            // rule MarkDirty's early return depends on.
            m_LocalToWorld = local * m_Parent.LocalToWorldMatrix;
            // Composed from quaternions rather than taken from the matrix, whose axes also carry
            // scale.
            m_WorldRotation = Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
            m_WorldPosition = new Vector3(m_LocalToWorld.M41, m_LocalToWorld.M42, m_LocalToWorld.M43);
        }
        m_Dirty = false;
    }

    /// <summary>
    /// This is the live list: edits made through it update neither parent links nor dirty flags.
    /// </summary>
    internal List<Transform> ChildrenList => m_Children;

    public override string ToString() => GetPath();
}
