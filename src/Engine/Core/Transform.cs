/*
 * Holds the pose of a scene object relative to its parent and the links that form the object tree.
 * Only local position, rotation and scale are stored; world values are worked out on request by
 * walking up through the parents, and world setters convert back to local ones. A child sits in
 * its parent's child list, while a live top-level object sits in the world's root list instead.
 * SetParent, Detach and TakeOver keep both sides of these links in step, and SetParent also
 * refreshes behaviours when the move changes activity.
 */
namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    /// <summary>
    /// Null for a top-level object and for a dormant root. Whenever it is set, this transform must
    /// also be in that parent's child list.
    /// </summary>
    private Transform? parent;
    private Vector3 localPosition;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public ReadOnlyListView<Transform> Children => new(children);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LocalEulerAngles
    {
        get => LocalRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        // Goes through the parent's whole matrix, scale included: under an unrotated parent at x =
        // 10 with scale 2, world x = 12 is stored as local x = 1.
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : parent.Rotation * LocalRotation;
        // World rotation is parent * local, so the parent's inverse must be multiplied on the left
        // to recover the local part.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The object's +Z, +Y and +X in world space.</summary>
    public Vector3 Forward => Rotation * Vector3.Forward;
    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Right => Rotation * Vector3.Right;

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>, its up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp) => Rotation = Quaternion.LookRotation(target - Position, worldUp);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.Up);

    /// <summary>World scale, ignoring any skew that rotated parents give.</summary>
    public Vector3 LossyScale => parent is null ? LocalScale : Vector3.Scale(parent.LossyScale, LocalScale);

    public Matrix4x4 LocalToWorldMatrix
    {
        // Nothing is cached: each read recurses to the root, so its cost grows with depth.
        get
        {
            var local = Matrix4x4.TRS(LocalPosition, LocalRotation, LocalScale);
            return parent is null ? local : parent.LocalToWorldMatrix * local;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint(point);
    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint(point);
    /// <summary>
    /// Only rotation applies, so a direction keeps its length whatever the scale or position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    public Transform GetChild(int index) => children[index];

    public int SiblingIndex
    {
        // A dormant root is in no list and gives -1.
        get => parent is null ? SceneObject.World.RootIndex(SceneObject) : parent.children.IndexOf(this);
        set
        {
            if (parent is null)
            {
                if (SceneObject.Dormant) return;
                SceneObject.World.RemoveRoot(SceneObject);
                SceneObject.World.InsertRoot(value, SceneObject);
                return;
            }
            // Removal comes first, so the index counts the remaining siblings: moving A to 2 in A,
            // B, C gives B, C, A. The clamp then lets int.MaxValue mean last.
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse parenting an object to itself.
        for (var t = this; t is not null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            // Takes the first child with the name and never backtracks to a namesake. Inactive
            // children match too, and an empty path returns this transform.
            current = current.children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (none: to the top level).</summary>
    /// <param name="keepWorldPose">True keeps the world position, rotation and scale; false keeps the local ones.</param>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent.Name}'");
        if (newParent is not null && !newParent.IsAlive)
            throw new InvalidOperationException($"'{Name}' cannot become a child of a destroyed object");
        // World values depend on the old parent, so they are read before Detach.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        Detach();
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else if (!SceneObject.Dormant) SceneObject.World.AddRoot(SceneObject);

        if (keepWorldPose)
        {
            Rotation = rotation;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            // Local scale is world scale over the new parent's: 6 under a parent of 2 becomes 3.
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            Position = position;
        }
        // Activity can also change by leaving or entering a dormant tree, which is how behaviours
        // there sleep or wake.
        if (wasActive != SceneObject.ActiveInHierarchy) SceneObject.RefreshBehaviours();
    }

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent removes the child from this list.
        foreach (var child in children.ToArray()) child.SetParent(null);
    }

    /// <summary>
    /// Leaves the object in neither list, so the caller must attach it again or finish destroying
    /// it.
    /// </summary>
    internal void Detach()
    {
        if (parent is null)
        {
            if (!SceneObject.Dormant) SceneObject.World.RemoveRoot(SceneObject);
        }
        else parent.children.Remove(this);
        parent = null;
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy, with its local values.</summary>
    internal void TakeOver(Transform old)
    {
        LocalRotation = old.LocalRotation;
        LocalScale = old.LocalScale;
        parent = old.parent;
        // Reuses the old slot, so sibling order holds. A top-level object needs no change, as the
        // root list holds scene objects, not transforms.
        if (parent is not null) parent.children[parent.children.IndexOf(old)] = this;
        foreach (var child in old.children)
        {
            child.parent = this;
            children.Add(child);
        }
        old.children.Clear();
        old.parent = null;
        // Set last, so an overriding setter runs with the parent and children already in place.
        LocalPosition = old.LocalPosition;
    }

    protected internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        // Copies the local pose only; the hierarchy links stay as they are.
        var from = (Transform)source;
        LocalRotation = from.LocalRotation;
        LocalScale = from.LocalScale;
        LocalPosition = from.LocalPosition;
    }

    /// <summary>
    /// A zero parent scale cannot be undone, so the world value is kept instead of giving infinity
    /// or NaN.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? value : value / by;
}
