/*
 * Builds the mesh of a sprite in one of four styles and answers layout and hit-test questions
 * about it. Property setters mark the graphic dirty; the next GetMesh call in the base class then
 * reaches OnPopulateMesh, which picks the builder for the current type. Drawing, layout and hit
 * tests read the sprite through OverrideSprite, so they agree on which one is in effect.
 * PixelsPerUnit converts sprite pixels to local units for borders, tiles and preferred sizes.
 * Radial fills take a longer path: RadialSetup gives the centre and start angle, and AddRadial
 * builds a triangle fan out to the rectangle's edge.
 */
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced by the sprite's border (sliced), repeated (tiled), or partly
/// by <see cref="FillAmount"/> (filled: horizontal, vertical, or radial around a corner, an edge or the centre).
/// Without a sprite it draws its colour over the whole rectangle.
/// </summary>
[Engine.Assets.TemplateComponent]
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethodType { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    /// <summary>Most quads a tiled image makes; beyond it the tiles grow so the count stays bounded.</summary>
    public const int MaxTiles = 4096;

    private Sprite? sprite;
    private Sprite? overrideSprite;
    private ImageType type;
    private float fillAmount = 1f;
    private FillMethodType fillMethod = FillMethodType.Radial360;
    private bool fillClockwise = true;
    private int fillOrigin;
    private bool fillCenter = true;
    private bool preserveAspect;
    private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        // The texture, mesh and preferred size depend on the sprite, so a change dirties layout,
        // vertices and material together.
        set { if (sprite != value) { sprite = value; SetAllDirty(); } }
    }

    /// <summary>
    /// The sprite in effect: the override while it is alive, else the assigned sprite, else null.
    /// After the override is set to null, reading this therefore returns Sprite.
    /// </summary>
    public Sprite? OverrideSprite
    {
        get => Alive(overrideSprite) ? overrideSprite : Alive(sprite) ? sprite : null;
        set { if (overrideSprite != value) { overrideSprite = value; SetAllDirty(); } }
    }

    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }
    public FillMethodType FillMethod { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }

    public float FillAmount
    {
        get => fillAmount;
        // Clamping comes before the comparison, so setting 1.5 on a full image changes nothing and
        // causes no rebuild.
        set { var v = Mathf.Clamp01(value); if (v != fillAmount) { fillAmount = v; SetVerticesDirty(); } }
    }

    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: 0 bottom-left, 1 top-left,
    /// 2 top-right, 3 bottom-right. Radial 180 and 360: 0 bottom, 1 left (180) or right (360), 2 top, 3 the other side.</summary>
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }
    public bool FillCenter { get => fillCenter; set { fillCenter = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }
    public float AlphaHitTestMinimumThreshold { get; set; }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps the divisor in AddSliced and AddTiled from becoming zero or
        // negative through this factor. Larger values shrink borders and tiles: 2 halves them.
        set { pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); }
    }

    public bool HasBorder => OverrideSprite?.HasBorder ?? false;

    /// <summary>Sprite pixels per GUI unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = OverrideSprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // A sprite at 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels span 32 units. A reference of zero or less counts as 100, which avoids
            // dividing by it.
            return spritePpu / (reference > 0 ? reference : 100f);
        }
    }

    public override Texture? MainTexture => OverrideSprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapsed onto the minimum anchor).</summary>
    public virtual void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s is null) return;
        var size = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
        // The anchors are joined first so that the parent's size no longer adds to the rectangle
        // and SizeDelta alone sets its size.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = size;
        SetAllDirty();
    }

    /// <summary>
    /// Nothing is computed ahead for layout, because the preferred sizes are worked out from the
    /// sprite whenever they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => PreferredAlong(0);
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => PreferredAlong(1);
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>With a threshold above zero, transparent pixels of the sprite cannot be hit (when its pixels are known).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        // Alpha reaches 1 at most, so a higher threshold can never be met and refuses every point.
        if (AlphaHitTestMinimumThreshold > 1) return false;
        var s = OverrideSprite;
        if (s?.Texture is not { } tex) return true;
        var pixels = tex.Pixels;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        // The point becomes a fraction of the rectangle, and the same fraction of the sprite's
        // pixel area selects the texel. The lower bound on the divisor covers a rectangle without
        // size, and the clamps below keep the far edge (a fraction of 1) inside the texture.
        var u = (local.X - r.XMin) / Math.Max(1e-6f, r.Width);
        var v = (local.Y - r.YMin) / Math.Max(1e-6f, r.Height);
        var px = Math.Clamp((int)(s.Rect.X + u * s.Rect.Width), 0, tex.Width - 1);
        var py = Math.Clamp((int)(s.Rect.Y + v * s.Rect.Height), 0, tex.Height - 1);
        // Pixels are four bytes each, row by row, with alpha last: in a texture 64 wide, pixel
        // (10, 2) has its alpha at (2 * 64 + 10) * 4 + 3 = 555. A byte of 128 gives 0.502 and
        // passes a threshold of 0.5.
        return pixels[(py * tex.Width + px) * 4 + 3] / 255f >= AlphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = OverrideSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (type)
        {
            // A sliced image whose sprite has no border fails this guard and falls to the default
            // case, drawn as one stretched quad.
            case ImageType.Sliced when s.HasBorder: AddSliced(vh, s); break;
            case ImageType.Tiled: AddTiled(vh, s); break;
            case ImageType.Filled: AddFilled(vh, s); break;
            default: vh.AddRect(DrawingRect(s), s.UvRect, Color); break;
        }
    }

    /// <summary>
    /// Sliced and tiled images can cover any size, so they ask only for room for their borders; the
    /// other types ask for the sprite's full size. Borders are stored as X left, Y bottom, Z right,
    /// W top. Left and right borders of 10 pixels at 2 pixels per unit give a preferred width of
    /// 10.
    /// </summary>
    private float PreferredAlong(int axis)
    {
        var s = OverrideSprite;
        if (s is null) return 0;
        if (type is ImageType.Sliced or ImageType.Tiled)
            return (axis == 0 ? s.Border.X + s.Border.Z : s.Border.Y + s.Border.W) / PixelsPerUnit;
        return (axis == 0 ? s.Rect.Width : s.Rect.Height) / PixelsPerUnit;
    }

    /// <summary>The rectangle drawn, fitted to the sprite's aspect around the pivot when asked.</summary>
    private Rect DrawingRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (!preserveAspect || s.Rect.Width <= 0 || s.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        // The longer side relative to the sprite is cut, and the pivot shares out the spare room.
        // A 200 by 100 sprite in a 100 by 100 rectangle is drawn 50 high, and a pivot Y of 0.5
        // leaves 25 below and 25 above.
        var spriteRatio = s.Rect.Width / s.Rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > r.Width / r.Height)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// Cuts the rectangle and the sprite at the same four border lines per axis and pairs the
    /// cells, giving up to nine quads. Corners keep their size, edges stretch along one axis and
    /// the centre along both.
    /// </summary>
    private void AddSliced(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var uv = s.UvRect;
        var ppu = PixelsPerUnit * pixelsPerUnitMultiplier;
        var b = s.Border;
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        // Borders that do not fit shrink in proportion, so the slices never cross.
        if (left + right > r.Width && left + right > 0) { var k = r.Width / (left + right); left *= k; right *= k; }
        // For example, borders of 30 and 30 in a height of 40 are scaled by 40 / 60 to 20 each;
        // the middle row is then empty and is skipped below.
        if (bottom + top > r.Height && bottom + top > 0) { var k = r.Height / (bottom + top); bottom *= k; top *= k; }
        float[] xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        float[] ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        // Texture coordinates run from 0 to 1 over the whole texture, so border pixels are divided
        // by the texture's size. They use the unshrunk borders, so a shrunk border squeezes its
        // pixels instead of cropping them.
        float[] us = [uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        float[] vs = [uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax];
        for (var x = 0; x < 3; x++)
        for (var y = 0; y < 3; y++)
        {
            if (x == 1 && y == 1 && !fillCenter) continue;
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            vh.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), Color);
        }
    }

    /// <summary>
    /// Lays tiles from the bottom-left corner and crops the last column and row at the far edges.
    /// </summary>
    private void AddTiled(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var uv = s.UvRect;
        var ppu = PixelsPerUnit * pixelsPerUnitMultiplier;
        var tileW = s.Rect.Width / ppu;
        var tileH = s.Rect.Height / ppu;
        if (tileW <= 0 || tileH <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var count = MathF.Ceiling(r.Width / tileW) * MathF.Ceiling(r.Height / tileH);
        if (count > MaxTiles)
        {
            // The square root spreads the growth over both axes, keeping the tile's proportions: a
            // grid of 128 by 128 counts 16384, four times the limit, so each side doubles and 64
            // by 64 tiles remain.
            var grow = MathF.Sqrt(count / MaxTiles);
            tileW *= grow;
            tileH *= grow;
        }
        // The small margin stops rounding in the repeated additions from starting one more, almost
        // invisible tile at the edge.
        for (var y = r.YMin; y < r.YMax - 1e-4f; y += tileH)
        for (var x = r.XMin; x < r.XMax - 1e-4f; x += tileW)
        {
            var x2 = MathF.Min(x + tileW, r.XMax);
            var y2 = MathF.Min(y + tileH, r.YMax);
            // A cropped tile takes the same share of the texture, so its pattern is cut and not
            // squeezed: tiles 30 wide across 100 end with one 10 wide that uses a third of the
            // sprite's width.
            var tileUv = new Rect(uv.X, uv.Y, uv.Width * (x2 - x) / tileW, uv.Height * (y2 - y) / tileH);
            vh.AddRect(Rect.MinMax(x, y, x2, y2), tileUv, Color);
        }
    }

    private void AddFilled(VertexHelper vh, Sprite s)
    {
        // Nothing is added here, so an image filled to zero has an empty mesh before modifiers
        // run.
        if (fillAmount <= 0) return;
        var r = DrawingRect(s);
        var uv = s.UvRect;
        if (fillMethod is FillMethodType.Horizontal or FillMethodType.Vertical)
        {
            var horizontal = fillMethod == FillMethodType.Horizontal;
            var fromEnd = fillOrigin == 1;
            var pos = r;
            var tex = uv;
            if (horizontal)
            {
                // Position and texture are cut by the same fraction, so the sprite is revealed in
                // place. With width 200, amount 0.25 and origin 1, the quad covers the last 50
                // units and the last quarter of the sprite.
                var w = r.Width * fillAmount;
                var uw = uv.Width * fillAmount;
                pos = fromEnd ? Rect.MinMax(r.XMax - w, r.YMin, r.XMax, r.YMax) : new Rect(r.X, r.Y, w, r.Height);
                tex = fromEnd ? Rect.MinMax(uv.XMax - uw, uv.YMin, uv.XMax, uv.YMax) : new Rect(uv.X, uv.Y, uw, uv.Height);
            }
            else
            {
                var h = r.Height * fillAmount;
                var uh = uv.Height * fillAmount;
                pos = fromEnd ? Rect.MinMax(r.XMin, r.YMax - h, r.XMax, r.YMax) : new Rect(r.X, r.Y, r.Width, h);
                tex = fromEnd ? Rect.MinMax(uv.XMin, uv.YMax - uh, uv.XMax, uv.YMax) : new Rect(uv.X, uv.Y, uv.Width, uh);
            }
            vh.AddRect(pos, tex, Color);
            return;
        }
        AddRadial(vh, r, uv);
    }

    /// <summary>A fan from the fill centre, swept clockwise (or not) from the origin direction.</summary>
    private void AddRadial(VertexHelper vh, Rect r, Rect uv)
    {
        var (center, startDegrees, range) = RadialSetup(r);
        // Angles grow counterclockwise from the positive X axis, so a clockwise sweep is negative.
        var sweep = range * fillAmount * (fillClockwise ? -1f : 1f);
        var corners = new List<(float Along, Vector2 Point)>();
        foreach (var corner in new[] { r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax) })
        {
            // A corner fill has its centre on one of the corners; that corner has no direction
            // from the centre and cannot be on the fan's rim.
            if ((corner - center).SqrMagnitude < 1e-8f) continue;
            if (SweepOffset(AngleOf(corner - center) - startDegrees, sweep) is { } along) corners.Add((along, corner));
        }
        // The rim runs from the start ray through the corners swept past, in sweep order, to the
        // end ray. A square filled by a quarter, Radial360 clockwise from the bottom, starts at
        // -90 and ends at -180 degrees; the bottom-left corner lies 45 along, so two triangles
        // result. Without the corners the fan would cut straight across them.
        var points = new List<Vector2> { BoundaryPoint(r, center, startDegrees) };
        points.AddRange(corners.OrderBy(c => c.Along).Select(c => c.Point));
        points.Add(BoundaryPoint(r, center, startDegrees + sweep));
        var c = Vertex(center, r, uv);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            if ((points[i] - points[i + 1]).SqrMagnitude < 1e-8f) continue;
            vh.AddTriangle(c, Vertex(points[i], r, uv), Vertex(points[i + 1], r, uv));
        }
    }

    private (Vector2 Center, float Start, float Range) RadialSetup(Rect r)
    {
        // Wraps any integer into 0 to 3, negative ones included: -1 becomes 3 and 5 becomes 1.
        var origin = ((fillOrigin % 4) + 4) % 4;
        var cw = fillClockwise;
        switch (fillMethod)
        {
            // The start depends on direction so that either sweep stays inside the rectangle. From
            // the bottom-left, clockwise goes from 90 down to 0 and counterclockwise from 0 up to
            // 90.
            case FillMethodType.Radial90:
                return origin switch
                {
                    0 => (r.Min, cw ? 90f : 0f, 90f),
                    1 => (new Vector2(r.XMin, r.YMax), cw ? 0f : -90f, 90f),
                    2 => (r.Max, cw ? -90f : 180f, 90f),
                    _ => (new Vector2(r.XMax, r.YMin), cw ? 180f : 90f, 90f),
                };
            case FillMethodType.Radial180:
                return origin switch
                {
                    0 => (new Vector2(r.Center.X, r.YMin), cw ? 180f : 0f, 180f),
                    1 => (new Vector2(r.XMin, r.Center.Y), cw ? 90f : -90f, 180f),
                    2 => (new Vector2(r.Center.X, r.YMax), cw ? 0f : 180f, 180f),
                    _ => (new Vector2(r.XMax, r.Center.Y), cw ? -90f : 90f, 180f),
                };
            // A full turn stays inside the rectangle either way, so one start angle per origin
            // serves both directions.
            default:
                return (r.Center, origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }, 360f);
        }
    }

    /// <summary>How far along the sweep an angle offset lies, or none when it is outside the swept range.</summary>
    private static float? SweepOffset(float offset, float sweep)
    {
        // Multiplying by the sweep's sign measures the offset in the direction of travel, and the
        // two remainders bring it into 0 to 360. With a sweep of -90, an offset of -45 gives 45
        // and is inside; +45 gives 315 and is outside.
        var d = ((MathF.Sign(sweep) * offset % 360f) + 360f) % 360f;
        // Corners on either end of the sweep are left out, since AddRadial already adds both end
        // points itself.
        return d > 1e-3f && d < MathF.Abs(sweep) - 1e-3f ? d : null;
    }

    private static float AngleOf(Vector2 v) => MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg;

    /// <summary>Where a ray from the centre at an angle leaves the rectangle.</summary>
    private static Vector2 BoundaryPoint(Rect r, Vector2 center, float degrees)
    {
        var dir = new Vector2(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad));
        // Each edge the ray heads towards gives a distance, and the smallest is where it leaves
        // first. Directions almost parallel to an edge are skipped to avoid dividing by nearly
        // zero. From the centre of a 200 by 100 rectangle, an angle of 0 gives a distance of 100,
        // the middle of the right edge.
        var t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (r.XMax - center.X) / dir.X);
        if (dir.X < -1e-6f) t = MathF.Min(t, (r.XMin - center.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (r.YMax - center.Y) / dir.Y);
        if (dir.Y < -1e-6f) t = MathF.Min(t, (r.YMin - center.Y) / dir.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = center + dir * t;
        // Clamping removes small rounding errors that would put the point just outside the
        // rectangle.
        return new Vector2(Mathf.Clamp(p.X, r.XMin, r.XMax), Mathf.Clamp(p.Y, r.YMin, r.YMax));
    }

    /// <summary>
    /// Texture coordinates come from the point's place in the full rectangle and not from the fan,
    /// so the sprite stays still while the fill amount changes.
    /// </summary>
    private UIVertex Vertex(Vector2 p, Rect r, Rect uv)
    {
        var u = uv.XMin + (p.X - r.XMin) / Math.Max(1e-6f, r.Width) * uv.Width;
        var v = uv.YMin + (p.Y - r.YMin) / Math.Max(1e-6f, r.Height) * uv.Height;
        return new UIVertex(new Vector3(p.X, p.Y, 0), Color, new Vector2(u, v));
    }
}
