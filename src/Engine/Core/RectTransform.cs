namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rectangle), a pivot (fraction of
/// its own rectangle), a size delta (size beyond the anchors' span) and the pivot's position from the anchors.
/// Changing anchors or pivot keeps the anchored position and the size delta.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private float localZ;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition.X, AnchoredPosition.Y, localZ);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            localZ = value.Z;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(SizeDelta, Pivot);
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += Vector2.Scale(offset, Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(SizeDelta, Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += Vector2.Scale(offset, Pivot);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference + AnchoredPosition;
            return new Vector3(p.X, p.Y, localZ);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            localZ = value.Z;
        }
    }

    protected internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        if (source is not RectTransform from) return;
        AnchorMin = from.AnchorMin;
        AnchorMax = from.AnchorMax;
        Pivot = from.Pivot;
        SizeDelta = from.SizeDelta;
        AnchoredPosition = from.AnchoredPosition;
        localZ = from.localZ;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var delta = SizeDelta;
        if (axis == Axis.Horizontal) delta.X = size - parentSize.X * (AnchorMax.X - AnchorMin.X);
        else delta.Y = size - parentSize.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = delta;
    }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Anchors to one parent edge and sets the inset from it and the size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var anchor = edge is Edge.Top or Edge.Right ? 1f : 0f;
        var aMin = AnchorMin;
        var aMax = AnchorMax;
        var sizeDelta = SizeDelta;
        var position = AnchoredPosition;
        if (horizontal)
        {
            aMin.X = aMax.X = anchor;
            sizeDelta.X = size;
            position.X = anchor == 0 ? inset + size * Pivot.X : -inset - size * (1 - Pivot.X);
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sizeDelta.Y = size;
            position.Y = anchor == 0 ? inset + size * Pivot.Y : -inset - size * (1 - Pivot.Y);
        }
        AnchorMin = aMin;
        AnchorMax = aMax;
        SizeDelta = sizeDelta;
        AnchoredPosition = position;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return
        [
            new Vector3(r.XMin, r.YMin, 0f),
            new Vector3(r.XMin, r.YMax, 0f),
            new Vector3(r.XMax, r.YMax, 0f),
            new Vector3(r.XMax, r.YMin, 0f),
        ];
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var toWorld = LocalToWorldMatrix;
        return GetLocalCorners().Select(toWorld.MultiplyPoint).ToArray();
    }

    private Vector2 Size
    {
        get
        {
            var parentSize = ParentRect.Size;
            return new Vector2(
                parentSize.X * (AnchorMax.X - AnchorMin.X) + SizeDelta.X,
                parentSize.Y * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y);
        }
    }

    private Rect ParentRect => Parent is RectTransform r ? r.Rect : default;

    /// <summary>Where the pivot sits in the parent when the anchored position is zero.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            var parentRect = ParentRect;
            var anchor = new Vector2(
                AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X,
                AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
            return parentRect.Position + Vector2.Scale(parentRect.Size, anchor);
        }
    }
}
