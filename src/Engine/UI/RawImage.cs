using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a texture (a render texture too) over the rectangle, through a UV rectangle (y up).</summary>
[Engine.Assets.TemplateComponent]
public class RawImage : MaskableGraphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => Alive(texture) ? texture : null;
        set { if (texture != value) { texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    }

    public Rect UvRect
    {
        get => uvRect;
        set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => Texture;

    /// <summary>Sizes the rectangle to the texture's pixels times the UV rectangle's size.</summary>
    public virtual void SetNativeSize()
    {
        var t = Texture;
        if (t is null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(t.Width * uvRect.Width, t.Height * uvRect.Height);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.AddRect(GetPixelAdjustedRect(), uvRect, Color);
}
