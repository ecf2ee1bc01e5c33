using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace KGui;

/// <summary>
/// The base of every widget: one scene object of the GUI canvas with its rectangle transform. It gives the scripts
/// the geometry and hierarchy of the widget, the nine-point anchor and pivot operations, group graying, layout
/// components, tween shortcuts (KGuiRect.Tweens.cs), pointer handling with its handler slots and pass-through
/// (KGuiRect.Events.cs), the hooks a window module runs on its widgets, and an ordered destruction.
/// Only the fields are template settings: the properties act on the transform and are never copied by a clone.
/// </summary>
[TemplateComponent]
public partial class KGuiRect : KGuiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const int StandardWidth = 750;
    public const int StandardHeight = 1334;

    public SceneObject m_CachedObj = null!;
    public RectTransform m_CachedTran = null!;
    public bool m_DynamicX = true;
    public bool m_DynamicY = true;
    private KGuiRect? m_Parent;
    private KGuiEvent?[]? m_Events;
    public int m_EventPenetrateDepth;
    public bool m_IsGroupGray;

    public bool Activity
    {
        get => m_CachedObj.ActiveSelf && m_CachedObj.ActiveInHierarchy;
        set
        {
            if (m_CachedObj.ActiveSelf == value)
                return;
            m_CachedObj.SetActive(value);
            SetAllDirty();
        }
    }

    public Vector2 LocalPosition
    {
        get => m_CachedTran.AnchoredPosition;
        set => m_CachedTran.AnchoredPosition = value;
    }

    public float LocalPositionX
    {
        get => m_CachedTran.AnchoredPosition.X;
        set => m_CachedTran.AnchoredPosition = m_CachedTran.AnchoredPosition with { X = value };
    }

    public float LocalPositionY
    {
        get => m_CachedTran.AnchoredPosition.Y;
        set => m_CachedTran.AnchoredPosition = m_CachedTran.AnchoredPosition with { Y = value };
    }

    public Vector3 LocalPosition3D
    {
        get => m_CachedTran.AnchoredPosition3D;
        set => m_CachedTran.AnchoredPosition3D = value;
    }

    public Vector3 LocalScale
    {
        get => m_CachedTran.LocalScale;
        set => m_CachedTran.LocalScale = value;
    }

    public Quaternion LocalRotation
    {
        get => m_CachedTran.LocalRotation;
        set => m_CachedTran.LocalRotation = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => m_CachedTran.LocalEulerAngles;
        set => m_CachedTran.LocalEulerAngles = value;
    }

    public Vector2 AnchorMax
    {
        get => m_CachedTran.AnchorMax;
        set => m_CachedTran.AnchorMax = value;
    }

    public Vector2 AnchorMin
    {
        get => m_CachedTran.AnchorMin;
        set => m_CachedTran.AnchorMin = value;
    }

    public Vector2 OffsetMax
    {
        get => m_CachedTran.OffsetMax;
        set => m_CachedTran.OffsetMax = value;
    }

    public Vector2 OffsetMin
    {
        get => m_CachedTran.OffsetMin;
        set => m_CachedTran.OffsetMin = value;
    }

    public Vector2 Pivot
    {
        get => m_CachedTran.Pivot;
        set => m_CachedTran.Pivot = value;
    }

    public Vector2 SizeDelta
    {
        get => m_CachedTran.SizeDelta;
        set
        {
            m_CachedTran.SizeDelta = value;
            SetAllDirty();
        }
    }

    public Rect Rect => m_CachedTran.Rect;

    public SceneObject CachedObj => m_CachedObj;

    public RectTransform CachedTran => m_CachedTran;

    public KGuiRect? Parent
    {
        get
        {
            if (Alive(m_Parent))
                return m_Parent;
            m_Parent = m_CachedTran.Parent?.SceneObject.GetComponent<KGuiRect>();
            return m_Parent;
        }
        set => SetParent(value != null ? value.m_CachedTran : null);
    }

    /// <summary>The screen point of the widget's world position, seen by the root canvas's camera.</summary>
    public Vector2 ScreenPos => RectTransformUtility.WorldToScreenPoint(KGuiManager.GuiRoot?.CanvasCamera, m_CachedTran.Position);

    /// <summary><see cref="ScreenPos"/> as a local point of the root canvas's rectangle; zero when that fails.</summary>
    public Vector2 RootCanvasPos
    {
        get
        {
            var root = KGuiManager.GuiRoot;
            var canvas = root?.CanvasRect;
            if (canvas == null)
                return Vector2.Zero;
            return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, ScreenPos, root!.CanvasCamera, out var local)
                ? local
                : Vector2.Zero;
        }
    }

    public bool IsGroupGray
    {
        get => m_IsGroupGray;
        set
        {
            if (m_IsGroupGray == value)
                return;
            m_IsGroupGray = value;
            SetGroupGray(m_CachedObj.Transform, value);
        }
    }

    public int EventPenetrateDepth
    {
        get => m_EventPenetrateDepth;
        set => m_EventPenetrateDepth = value;
    }

    public virtual void OnToMoudleResources()
    {
    }

    public virtual void OnToMoudleEditor()
    {
    }

    public virtual bool IsCanvas => false;

    /// <summary>Stretches an axis authored at the design size (within one unit) to the GUI size, when its flag is set.</summary>
    public virtual void OnMoudleInit()
    {
        var root = KGuiManager.GuiRoot;
        if (root == null)
            return;
        var size = m_CachedTran.SizeDelta;
        float w = size.X, h = size.Y;
        bool widthChanged = false;
        if (m_DynamicX && w >= StandardWidth - 1)
        {
            w = w - StandardWidth > 0 ? root.Width + (w - StandardWidth) : root.Width;
            widthChanged = true;
        }
        if (m_DynamicY && h >= StandardHeight - 1)
        {
            h = h - StandardHeight > 0 ? root.Height + (h - StandardHeight) : root.Height;
            SizeDelta = new Vector2(w, h);
        }
        else if (widthChanged)
            SizeDelta = new Vector2(w, h);
    }

    public virtual void SetAllDirty()
    {
    }

    public virtual void SetNativeSize() => SetFullSize(0);

    public virtual void SetFullSize(int addSize)
    {
        var root = KGuiManager.GuiRoot;
        if (root == null)
            return;
        var size = new Vector2(root.Width, root.Height);
        if (addSize != 0)
            size += new Vector2(addSize, addSize);
        SizeDelta = size;
    }

    public new virtual void OnUpdate()
    {
    }

    public virtual void BeforeDestroy()
    {
    }

    public virtual void AfterDestroy()
    {
    }

    /// <summary>
    /// Destroys the child objects one by one, widgets through their <see cref="Destroy()"/>. A child that survives
    /// its destroy is tried once only, so the loop always ends.
    /// </summary>
    public virtual void DestroyChildren()
    {
        var tried = new HashSet<Transform>();
        while (m_CachedTran.ChildCount > 0)
        {
            var child = m_CachedTran.Children.FirstOrDefault(c => !tried.Contains(c));
            if (child == null)
            {
                EngineLog.Warning($"DestroyChildren: {tried.Count(Alive)} child object(s) of '{Name}' survived their destroy");
                return;
            }
            tried.Add(child);
            var widget = child.SceneObject.GetComponent<KGuiRect>();
            if (widget != null)
                widget.Destroy();
            else
                DestroyNow(child.SceneObject);
        }
    }

    public virtual bool RaycastTarget
    {
        get => false;
        set { }
    }

    public void CopyRectFrom(RectTransform tran)
    {
        m_CachedTran.OffsetMax = tran.OffsetMax;
        m_CachedTran.OffsetMin = tran.OffsetMin;
        m_CachedTran.Pivot = tran.Pivot;
        m_CachedTran.SizeDelta = tran.SizeDelta;
        m_CachedTran.AnchorMax = tran.AnchorMax;
        m_CachedTran.AnchoredPosition3D = tran.AnchoredPosition3D;
        m_CachedTran.AnchorMin = tran.AnchorMin;
        m_CachedTran.LocalScale = tran.LocalScale;
        m_CachedTran.LocalRotation = tran.LocalRotation;
    }

    public void SetParent(Transform? parent)
    {
        KGuiManager.ChangeParent(m_CachedTran, parent);
        m_Parent = null;
        SetAllDirty();
    }

    /// <summary>The local point of a screen position in the widget's rectangle, seen by the root canvas's camera; zero when that fails.</summary>
    public Vector2 ScreenPosToLocal(Vector2 screenPos) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(m_CachedTran, screenPos, KGuiManager.GuiRoot?.CanvasCamera, out var local)
            ? local
            : Vector2.Zero;

    /// <summary>Grays or ungrays every widget of the subtree at <paramref name="t"/>, depth first.</summary>
    public void SetGroupGray(Transform t, bool gray)
    {
        foreach (var widget in t.SceneObject.GetComponents<KGuiRect>())
            widget.ApplyGroupGray(gray);
        foreach (var child in t.Children.ToArray())
            SetGroupGray(child, gray);
    }

    /// <summary>What group gray does to this widget: graphics set their gray flag, texts their gray or own colour.</summary>
    internal virtual void ApplyGroupGray(bool gray)
    {
    }

    public void SetAnchor(KGuiManager.AnchorType type)
    {
        if (!TryAnchorPoint(type, out var point))
            return;
        m_CachedTran.AnchorMax = point;
        m_CachedTran.AnchorMin = point;
    }

    /// <summary>
    /// Moves the pivot and the local position so that the rectangle stays in place. The offset is scaled by the x
    /// scale on both axes, as the scripts have always seen it.
    /// </summary>
    public void SetPiovt(KGuiManager.AnchorType type)
    {
        var before = m_CachedTran.Pivot;
        var rect = m_CachedTran.Rect;
        if (TryAnchorPoint(type, out var point))
            m_CachedTran.Pivot = point;
        var after = m_CachedTran.Pivot;
        if (after == before)
            return;
        var d = before - after;
        float scale = m_CachedTran.LocalScale.X;
        var offset = new Vector3(rect.Width * d.X, rect.Height * d.Y, 0f) * scale;
        m_CachedTran.LocalPosition -= offset;
    }

    /// <summary>The normalised point of an anchor type; false for a value outside the nine.</summary>
    internal static bool TryAnchorPoint(KGuiManager.AnchorType type, out Vector2 point)
    {
        point = type switch
        {
            KGuiManager.AnchorType.Center => new Vector2(0.5f, 0.5f),
            KGuiManager.AnchorType.TopLeft => new Vector2(0f, 1f),
            KGuiManager.AnchorType.Top => new Vector2(0.5f, 1f),
            KGuiManager.AnchorType.TopRight => new Vector2(1f, 1f),
            KGuiManager.AnchorType.Left => new Vector2(0f, 0.5f),
            KGuiManager.AnchorType.Right => new Vector2(1f, 0.5f),
            KGuiManager.AnchorType.BottomLeft => new Vector2(0f, 0f),
            KGuiManager.AnchorType.Bottom => new Vector2(0.5f, 0f),
            KGuiManager.AnchorType.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(float.NaN, float.NaN),
        };
        return !float.IsNaN(point.X);
    }

    public void Destroy()
    {
        BeforeDestroy();
        DestroyNow(m_CachedObj);
        AfterDestroy();
    }

    public GridLayoutGroup AddGridLayoutGroup() => AddLayout<GridLayoutGroup>();
    public void DelGridLayoutGroup() => DelLayout<GridLayoutGroup>();
    public HorizontalLayoutGroup AddHorizontalLayoutGroup() => AddLayout<HorizontalLayoutGroup>();
    public void DelHorizontalLayoutGroup() => DelLayout<HorizontalLayoutGroup>();
    public VerticalLayoutGroup AddVerticalLayoutGroup() => AddLayout<VerticalLayoutGroup>();
    public void DelVerticalLayoutGroup() => DelLayout<VerticalLayoutGroup>();

    /// <summary>The horizontal or vertical group already there; a vertical one is added when there is neither.</summary>
    public HorizontalOrVerticalLayoutGroup AddHorizontalOrVerticalLayoutGroup() =>
        m_CachedObj.GetComponent<HorizontalOrVerticalLayoutGroup>() ?? m_CachedObj.AddComponent<VerticalLayoutGroup>();

    public void DelHorizontalOrVerticalLayoutGroup() => DelLayout<HorizontalOrVerticalLayoutGroup>();
    public LayoutElement AddLayoutElement() => AddLayout<LayoutElement>();
    public void DelLayoutElement() => DelLayout<LayoutElement>();
    public ContentSizeFitter AddContentSizeFitter() => AddLayout<ContentSizeFitter>();
    public void DelContentSizeFitter() => DelLayout<ContentSizeFitter>();
    public CanvasGroup AddCanvasGroup() => AddLayout<CanvasGroup>();
    public void DelCanvasGroup() => DelLayout<CanvasGroup>();

    private T AddLayout<T>() where T : Component, new() => m_CachedObj.GetComponent<T>() ?? m_CachedObj.AddComponent<T>();

    private void DelLayout<T>() where T : Component => DestroyNow(m_CachedObj.GetComponent<T>());

    /// <summary>A clone copies the widget's fields (its template settings) and the enabled flag, nothing else.</summary>
    protected override void CopySettingsFrom(Component source, CloneMap map)
    {
        Enabled = ((Behaviour)source).Enabled;
        for (var type = GetType(); type != typeof(KGuiBehaviour) && type != null; type = type.BaseType)
        {
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                    field.SetValue(this, map.Remap(field.GetValue(source)));
            }
        }
    }
}
