/*
 * Collects a world's canvases, sorts them into units and draws each camera's share, then the
 * overlay. For one camera, Build rents a Context per matching unit, Walk descends the hierarchy
 * with the inherited alpha and clip, DrawGraphic and DrawModel add quads in target pixels, and
 * Context.Flush reorders them into the DrawList; Submit then replays the list on a backend.
 * DrawFrame makes the sorted unit list once and shares it among the cameras. Flush must come
 * before a context is returned, because it empties the buffers the next user gets.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns canvases into draw lists and hands them to the render backend. A frame draws, in order: cameras that
/// have a target texture, then the window: each window camera's canvases in camera depth order, then overlay
/// canvases. Canvases sort by sorting layer value, sorting order and enable order; graphics by hierarchy.
/// </summary>
public static class UiRenderer
{
    /// <summary>Draws the canvases of a world into its backend's frame (the frame's drawing step calls this).</summary>
    internal static void DrawFrame(UiWorld ui, IRenderBackend backend)
    {
        RenderTexture.ReleaseOrphans(ui);
        var screen = (backend.Width, backend.Height);
        var units = SortedUnits(ui, screen, ui.SortingUnits);
        var cameras = ActiveCamerasByDepth(ui);
        // Texture cameras go first so that a window canvas showing such a texture gets this
        // frame's picture.
        foreach (var camera in cameras)
            if (EngineObject.Alive(camera.TargetTexture)) RenderCamera(camera, units);
        // Only the first window camera with a solid colour clears, before anything is drawn to the
        // window; a later clear would wipe the canvases of lower cameras.
        foreach (var camera in cameras)
            if (!EngineObject.Alive(camera.TargetTexture) && camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                backend.Clear(camera.BackgroundColor);
                break;
            }
        var list = ui.ScreenDrawList;
        foreach (var camera in cameras)
        {
            if (EngineObject.Alive(camera.TargetTexture)) continue;
            Models.ModelScene.Draw(camera, backend);
            list.Clear();
            Build(list, units, camera, screen);
            Submit(list, backend);
        }
        // A null camera selects the units without a view camera, the overlay canvases.
        list.Clear();
        Build(list, units, null, screen);
        Submit(list, backend);
    }

    /// <summary>The world's active cameras by depth, equal depths in enable order (a list reused every frame).</summary>
    private static List<Camera> ActiveCamerasByDepth(UiWorld ui)
    {
        var cameras = ui.FrameCameras;
        cameras.Clear();
        foreach (var camera in ui.Cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            // Insertion keeps equal depths in order, which List.Sort does not promise: adding
            // depth 0 to depths 0 and 1 puts it between them.
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth) at--;
            cameras.Insert(at, camera);
        }
        return cameras;
    }

    /// <summary>Draws what one camera sees into its target texture now (into nothing when it has none).</summary>
    public static void RenderCamera(Camera camera) =>
        RenderCamera(camera, SortedUnits(UiWorld.Current, UiWorld.Current.ScreenSize, []));

    /// <summary>The draw list of everything a camera sees (none: the overlay canvases), for tests and benchmarks.</summary>
    public static DrawList BuildDrawList(Camera? camera) => BuildDrawList(camera, new DrawList());

    /// <summary>Fills a draw list (emptied first) with everything a camera sees, reusing its storage.</summary>
    public static DrawList BuildDrawList(Camera? camera, DrawList list)
    {
        var ui = UiWorld.Current;
        list.Clear();
        Build(list, SortedUnits(ui, ui.ScreenSize, ui.SortingUnits), camera, camera is null ? ui.ScreenSize : (camera.PixelWidth, camera.PixelHeight));
        return list;
    }

    /// <summary>Hands a draw list to a backend, batch by batch (clip, material, then its quads).</summary>
    public static void Submit(DrawList list, IRenderBackend backend)
    {
        var vertices = list.Vertices;
        // Optional: a backend without material support gets the same quads with clips only.
        var materials = backend as IMaterialBackend;
        var batches = list.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            backend.SetClip(batch.Clip);
            materials?.SetMaterial(batch.Material, batch.CanvasTransform);
            // Each batch must hold whole quads, stored as top left, top right, bottom right,
            // bottom left.
            for (var i = batch.FirstVertex; i < batch.FirstVertex + batch.VertexCount; i += 4)
            {
                DrawVertex tl = vertices[i], tr = vertices[i + 1], br = vertices[i + 2], bl = vertices[i + 3];
                // Null corners mean one flat colour, which the quad takes from its top left
                // vertex.
                var corners = tl.Color == tr.Color && tl.Color == br.Color && tl.Color == bl.Color
                    ? (CornerColors?)null
                    : new CornerColors(bl.Color, tl.Color, tr.Color, br.Color);
                backend.DrawQuad(new Quad(bl.Position, tl.Position, tr.Position, br.Position, tl.Color, batch.Texture,
                    bl.Uv, tl.Uv, tr.Uv, br.Uv, corners));
            }
        }
        // Resets the backend's state so that the last batch's material and clip do not affect
        // later drawing.
        materials?.SetMaterial(null, default);
        backend.SetClip(null);
    }

    private static void RenderCamera(Camera camera, List<Canvas> units)
    {
        if (camera.TargetTexture is not { IsAlive: true } target) return;
        var list = new DrawList();
        Build(list, units, camera, (target.Width, target.Height));
        Color? clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : null;
        if (World.Current.Graphics.Backend is IOffscreenBackend offscreen)
        {
            offscreen.RenderTo(target, clear, backend =>
            {
                Models.ModelScene.Draw(camera, backend);
                Submit(list, backend);
            });
            return;
        }
        // Without offscreen support the canvases are drawn in memory and the pixels copied to the
        // texture; no solid colour then means Color.Clear.
        var memory = new HeadlessBackend(target.Width, target.Height);
        memory.BeginFrame();
        memory.Clear(clear ?? Color.Clear);
        Submit(list, memory);
        memory.EndFrame();
        var pixels = target.Texture.Pixels;
        for (var y = 0; y < target.Height; y++)
        for (var x = 0; x < target.Width; x++)
        {
            var c = memory.PixelOfLastFrame(x, y);
            // Rows of four bytes per pixel: at width 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 =
            // 92.
            var i = (y * target.Width + x) * 4;
            pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
        }
        target.Texture.MarkChanged();
    }

    private static List<Canvas> SortedUnits(UiWorld ui, (int Width, int Height) screen, List<Canvas> units)
    {
        units.Clear();
        foreach (var canvas in ui.Canvases)
        {
            // Canvases that are not sorting units get no turn of their own; the walk of the unit
            // above reaches them.
            if (!canvas.IsActiveAndEnabled || !canvas.IsSortingUnit) continue;
            canvas.FitToScreen(screen);
            units.Add(canvas);
        }
        // List.Sort is not stable, so the enable serial settles ties: orders 0 (serial 5), 0
        // (serial 2) and -1 in one layer come out as -1, serial 2, serial 5.
        units.Sort((a, b) =>
        {
            var c = a.CachedSortingLayerValue.CompareTo(b.CachedSortingLayerValue);
            if (c == 0) c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.EnableSerial.CompareTo(b.EnableSerial);
        });
        for (var i = 0; i < units.Count; i++) units[i].RenderOrder = i;
        return units;
    }

    private static void Build(DrawList list, List<Canvas> units, Camera? camera, (int Width, int Height) target)
    {
        foreach (var unit in units)
        {
            if (unit.ViewCamera != camera) continue;
            if (camera is not null && !camera.SeesLayer(unit.SceneObject.Layer)) continue;
            var context = Context.Rent(list, camera, unit.RootCanvas, target);
            var depth = 0;
            // AlphaAt supplies the alpha at the unit itself, so Walk skips the groups on that
            // node.
            Walk(unit.Transform, unit, context, CanvasGroup.AlphaAt(unit.Transform), InitialClip(unit), ref depth);
            context.Flush();
            Context.Return(context);
        }
    }

    /// <summary>
    /// Walk starts at the unit, so masks above a nested one would be missed; this intersects all
    /// enabled masks of its ancestors. Null means no clipping.
    /// </summary>
    private static Rect? InitialClip(Canvas unit)
    {
        if (unit.IsRootCanvas) return null;
        Rect? clip = null;
        for (var t = unit.Transform.Parent; t is not null; t = t.Parent)
            foreach (var mask in t.SceneObject.GetComponents<RectMask2D>())
                if (mask.IsActiveAndEnabled) clip = clip is { } c ? RectMask2D.Intersect(c, mask.CanvasRect) : mask.CanvasRect;
        return clip;
    }

    /// <summary>A graphic's quads waiting to be batched: what it draws with and where it lies on the target.</summary>
    private struct Pending
    {
        public Texture? Texture;
        public Material? Material;
        /// <summary>
        /// In target pixels, as are Bounds and the vertices.
        /// </summary>
        public Rect? Clip;
        public Vector4 CanvasTransform;
        public int FirstVertex;
        public int VertexCount;
        /// <summary>
        /// Already cut by the clip, so hidden parts cause no overlaps.
        /// </summary>
        public Rect Bounds;
        public int Layer;
        /// <summary>
        /// Position in the pending list, which is also the drawing order; Flush uses it as an
        /// index.
        /// </summary>
        public int Order;
    }

    /// <summary>
    /// One canvas's graphics on their way into a draw list. Contexts are kept for reuse, so a steady frame
    /// allocates nothing; a canvas drawn while another is being built (a camera's texture) takes a second one.
    /// </summary>
    private sealed class Context
    {
        /// <summary>
        /// One stack per thread, so renting needs no lock. It is created on first return, because
        /// an initializer would run for one thread only.
        /// </summary>
        [ThreadStatic] private static Stack<Context>? spare;
        private readonly List<Pending> pending = [];
        private readonly List<DrawVertex> vertices = [];
        /// <summary>
        /// Maps a cell to the indices of earlier graphics touching it, so Flush compares a graphic
        /// only with its neighbours.
        /// </summary>
        private readonly Dictionary<(int, int), List<int>> grid = [];
        /// <summary>
        /// Earlier graphics covering too many cells to grid; each later one is compared with them.
        /// </summary>
        private readonly List<int> big = [];
        private readonly HashSet<int> seen = [];
        private readonly List<(int, int)> cells = [];
        /// <summary>
        /// Distinct draw states; a position in this list is the sort key.
        /// </summary>
        private readonly List<(Texture?, Material?, Rect?, Vector4)> keys = [];
        private readonly List<(int Layer, int Key, int Order)> order = [];
        private DrawVertex[] scratch = new DrawVertex[64];

        public static Context Rent(DrawList list, Camera? camera, Canvas root, (int Width, int Height) target)
        {
            var context = spare is { Count: > 0 } ? spare.Pop() : new Context();
            context.List = list;
            context.Root = root;
            context.Target = target;
            // Overlay canvases have no camera, so their world units are taken as pixels.
            context.WorldToScreen = camera?.WorldToScreenMatrix ?? Matrix4x4.Identity;
            context.canvasTransform = null;
            return context;
        }

        public static void Return(Context context) => (spare ??= new Stack<Context>()).Push(context);

        /// <summary>A reusable buffer for one graphic's vertices.</summary>
        public Span<DrawVertex> Scratch(int count)
        {
            // Grows at least twofold: from 64, a request for 100 gives 128 and one for 300 gives
            // 300. Old contents remain, so callers must fill the whole span and pass it to Add
            // before asking again.
            if (scratch.Length < count) scratch = new DrawVertex[Math.Max(count, scratch.Length * 2)];
            return scratch.AsSpan(0, count);
        }

        public DrawList List { get; private set; } = null!;
        public Canvas Root { get; private set; } = null!;
        public (int Width, int Height) Target { get; private set; }
        public Matrix4x4 WorldToScreen { get; private set; }
        private Vector4? canvasTransform;

        /// <summary>Maps target pixels to root-canvas units (x, y scale; z, w offset).</summary>
        public Vector4 CanvasTransform => canvasTransform ??= MakeCanvasTransform();

        public Matrix4x4 CanvasToScreen => WorldToScreen * Root.Transform.LocalToWorldMatrix;

        /// <summary>
        /// Finds scale and offset by projecting two points. With the origin at pixel (100, 50) and
        /// 2 pixels per unit, x scale is 0.5 and offset -50, so pixel 140 maps to 20. A collapsed
        /// axis gets scale 1 to avoid dividing by zero.
        /// </summary>
        private Vector4 MakeCanvasTransform()
        {
            var m = CanvasToScreen;
            var s0 = m.MultiplyPoint(Vector3.Zero);
            var s1 = m.MultiplyPoint(new Vector3(1, 1, 0));
            var sx = MathF.Abs(s1.X - s0.X) < 1e-9f ? 1f : 1f / (s1.X - s0.X);
            var sy = MathF.Abs(s1.Y - s0.Y) < 1e-9f ? 1f : 1f / (s1.Y - s0.Y);
            return new Vector4(sx, sy, -s0.X * sx, -s0.Y * sy);
        }

        public void Add(Texture? texture, Material? material, Rect? clip, Vector4 canvasTransform, ReadOnlySpan<DrawVertex> quads)
        {
            if (quads.Length == 0) return;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (var v in quads)
            {
                xMin = MathF.Min(xMin, v.Position.X); yMin = MathF.Min(yMin, v.Position.Y);
                xMax = MathF.Max(xMax, v.Position.X); yMax = MathF.Max(yMax, v.Position.Y);
            }
            var bounds = Rect.MinMax(xMin, yMin, xMax, yMax);
            if (clip is { } c) bounds = RectMask2D.Intersect(bounds, c);
            pending.Add(new Pending
            {
                Texture = texture, Material = material, Clip = clip, CanvasTransform = canvasTransform,
                FirstVertex = vertices.Count, VertexCount = quads.Length, Bounds = bounds, Order = pending.Count,
            });
            // Copied, because callers pass the scratch buffer that the next graphic overwrites.
            foreach (var v in quads) vertices.Add(v);
        }

        /// <summary>
        /// Emits the canvas's graphics in an order that keeps every overlap as drawn but groups what draws alike:
        /// a graphic's layer is one above the highest overlapping earlier graphic that draws differently (equal to
        /// it when alike), and graphics are emitted by layer, alike ones together.
        /// </summary>
        public void Flush()
        {
            var items = pending;
            // Assigns layers in drawing order, so each comparison finds the earlier graphic's
            // layer final.
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var layer = 0;
                var gridded = Cells(item.Bounds, cells);
                seen.Clear();
                // A big box has no cell list and is checked against all earlier graphics; others
                // need only the big ones and those sharing a cell.
                if (!gridded)
                    for (var j = 0; j < i; j++) Consider(j, item, ref layer);
                else
                {
                    foreach (var j in big) Consider(j, item, ref layer);
                    foreach (var cell in cells)
                        if (grid.TryGetValue(cell, out var inCell))
                            foreach (var j in inCell) Consider(j, item, ref layer);
                }
                item.Layer = layer;
                // Pending is a struct, so the layer must be written back for later comparisons to
                // see it.
                items[i] = item;
                // Registered only now, so that a graphic is not compared with itself.
                if (!gridded) big.Add(i);
                else
                    foreach (var cell in cells)
                    {
                        if (!grid.TryGetValue(cell, out var inCell)) grid[cell] = inCell = [];
                        inCell.Add(i);
                    }
            }
            // Overlapping graphics that draw differently are in different layers, so sorting by
            // key within a layer cannot swap them. Take A, then B over A with another texture,
            // then C apart with A's texture: layers 0, 1, 0 give A, C, B.
            foreach (var p in items) order.Add((p.Layer, KeyOf(p), p.Order));
            order.Sort(static (a, b) =>
            {
                var c = a.Layer.CompareTo(b.Layer);
                if (c == 0) c = a.Key.CompareTo(b.Key);
                return c != 0 ? c : a.Order.CompareTo(b.Order);
            });
            foreach (var (_, _, index) in order)
            {
                var p = items[index];
                for (var v = p.FirstVertex; v < p.FirstVertex + p.VertexCount; v += 4)
                    List.AddQuad(vertices[v], vertices[v + 1], vertices[v + 2], vertices[v + 3], p.Texture, p.Material, p.Clip, p.CanvasTransform);
            }
            pending.Clear();
            vertices.Clear();
            foreach (var inCell in grid.Values) inCell.Clear();
            big.Clear();
            keys.Clear();
            order.Clear();
            // A spare context should not keep a canvas or list alive.
            List = null!;
            Root = null!;
        }

        /// <summary>Raises a graphic's layer over an earlier one it overlaps (to its layer when both draw alike).</summary>
        private void Consider(int earlier, in Pending item, ref int layer)
        {
            // Two boxes can share several cells; one comparison is enough.
            if (!seen.Add(earlier)) return;
            var other = pending[earlier];
            if (Overlap(other.Bounds, item.Bounds)) layer = Math.Max(layer, other.Layer + (Alike(other, item) ? 0 : 1));
        }

        /// <summary>
        /// Returns the index of an equal state, adding it if new. Must treat states as equal
        /// exactly when Alike does; the canvas transform counts only with a material.
        /// </summary>
        private int KeyOf(in Pending p)
        {
            for (var k = 0; k < keys.Count; k++)
            {
                var (t, m, c, ct) = keys[k];
                if (t == p.Texture && m == p.Material && Nullable.Equals(c, p.Clip) && (m is null || ct == p.CanvasTransform)) return k;
            }
            keys.Add((p.Texture, p.Material, p.Clip, p.CanvasTransform));
            return keys.Count - 1;
        }

        private const float CellSize = 64f;

        /// <summary>Fills the grid cells a box covers; false for a box too big to grid (checked against everything).</summary>
        private static bool Cells(Rect r, List<(int, int)> cells)
        {
            cells.Clear();
            // Floor, not a cast, keeps negative positions apart: -10 falls in cell -1, where a
            // cast would give 0.
            var x0 = (int)MathF.Floor(r.XMin / CellSize);
            var x1 = (int)MathF.Floor(r.XMax / CellSize);
            var y0 = (int)MathF.Floor(r.YMin / CellSize);
            var y1 = (int)MathF.Floor(r.YMax / CellSize);
            // Widened to long so that the product cannot overflow. At the origin, a 500 pixel
            // square covers 8 by 8 = 64 cells and is gridded, a 600 pixel one covers 100 and is
            // not.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 64) return false;
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                cells.Add((x, y));
            return true;
        }

        /// <summary>
        /// Touching edges do not count, so neighbours at 0 to 10 and 10 to 20 can share a layer.
        /// </summary>
        private static bool Overlap(Rect a, Rect b) =>
            a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

        private static bool Alike(in Pending a, in Pending b) =>
            a.Texture == b.Texture && a.Material == b.Material && Nullable.Equals(a.Clip, b.Clip)
            && (a.Material is null || a.CanvasTransform == b.CanvasTransform);

        /// <summary>
        /// Maps two opposite corners and reorders them, as an axis may be flipped; null stays null,
        /// meaning unclipped.
        /// </summary>
        public Rect? ToScreen(Rect? canvasRect)
        {
            if (canvasRect is not { } r) return null;
            var m = CanvasToScreen;
            var a = m.MultiplyPoint(new Vector3(r.XMin, r.YMin, 0));
            var b = m.MultiplyPoint(new Vector3(r.XMax, r.YMax, 0));
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    private static void Walk(Transform node, Canvas unit, Context context, float alpha, Rect? clip, ref int depth)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        if (node != unit.Transform)
        {
            foreach (var component in components)
            {
                // This canvas is a sorting unit of its own; drawing it here as well would show it
                // twice.
                if (component is Canvas { OverrideSorting: true, IsActiveAndEnabled: true }) return;
                // Under alpha 0.5, a group of 0.4 gives 0.2, or 0.4 when it ignores its parents.
                if (component is CanvasGroup { IsActiveAndEnabled: true } group)
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }
        foreach (var component in components)
            if (component is Graphic { IsActiveAndEnabled: true } g) DrawGraphic(g, context, alpha, clip, ref depth);
        foreach (var component in components)
            if (component is Models.ModelRenderer { IsActiveAndEnabled: true } model) DrawModel(model, context, clip);
        // Applied after the object's own graphics and models, so a mask clips only its
        // descendants.
        foreach (var component in components)
            if (component is RectMask2D { IsActiveAndEnabled: true } mask)
                clip = clip is { } c ? RectMask2D.Intersect(c, mask.CanvasRect) : mask.CanvasRect;
        // Children come after their parent and paint over it. Alpha and clip are passed by value,
        // so siblings do not affect each other, while depth runs on.
        foreach (var child in node.Children) Walk(child, unit, context, alpha, clip, ref depth);
    }

    private static void DrawGraphic(Graphic graphic, Context context, float alpha, Rect? clip, ref int depth)
    {
        graphic.CanvasRenderer.AbsoluteDepth = -1;
        var maskable = graphic as MaskableGraphic;
        var effectiveClip = maskable is { Maskable: true } ? clip : null;
        if (maskable is not null)
        {
            maskable.ApplyClipping(effectiveClip);
            if (maskable.CanvasRenderer.Cull) return;
        }
        var mesh = graphic.GetMesh();
        // Counted before the empty and transparent tests, so invisible graphics that are not
        // culled also take a depth.
        graphic.CanvasRenderer.AbsoluteDepth = depth++;
        var multiplier = graphic.CanvasRenderer.Multiplier;
        var totalAlpha = alpha * multiplier.A;
        if (mesh.CurrentVertCount == 0 || totalAlpha <= 0f) return;
        var texture = graphic.MainTexture;
        if (!EngineObject.Alive(texture)) texture = null;
        var material = graphic.MaterialForRendering;
        // The default material counts as none, so graphics using it group with those lacking one.
        if (material == Graphic.DefaultGraphicMaterial || !Material.Alive(material)) material = null;
        var screenClip = context.ToScreen(effectiveClip);
        var toScreen = context.WorldToScreen * graphic.Transform.LocalToWorldMatrix;
        var canvasTransform = material is null ? default : context.CanvasTransform;
        var tint = new Color(multiplier.R, multiplier.G, multiplier.B, totalAlpha);
        var plain = tint == Color.White;
        var verts = mesh.Vertices;
        // Drops vertices beyond the last whole quad: 10 become 8.
        var quads = context.Scratch(verts.Count - verts.Count % 4);
        for (var i = 0; i < quads.Length; i++) quads[i] = Corner(verts[i], toScreen, tint, plain);
        context.Add(texture, material, screenClip, canvasTransform, quads);
    }

    /// <summary>A model under a canvas shows as a quad of the texture it was drawn into, clipped like a graphic.</summary>
    private static void DrawModel(Models.ModelRenderer model, Context context, Rect? clip)
    {
        var toScreen = context.WorldToScreen * model.Transform.LocalToWorldMatrix;
        if (Models.ModelScene.DrawForCanvas(model, toScreen, World.Current.Graphics.Backend) is not { } view) return;
        var r = view.Screen;
        var white = (Color32)Color.White;
        var quad = context.Scratch(4);
        quad[0] = new DrawVertex(new Vector2(r.XMin, r.YMax), new Vector2(0, 1), white);
        quad[1] = new DrawVertex(new Vector2(r.XMax, r.YMax), new Vector2(1, 1), white);
        quad[2] = new DrawVertex(new Vector2(r.XMax, r.YMin), new Vector2(1, 0), white);
        quad[3] = new DrawVertex(new Vector2(r.XMin, r.YMin), new Vector2(0, 0), white);
        context.Add(view.Texture, null, context.ToScreen(clip), default, quad);
    }

    private static DrawVertex Corner(in UIVertex v, in Matrix4x4 toScreen, Color tint, bool plain)
    {
        var p = toScreen.MultiplyPoint(v.Position);
        // With a white tint the vertex colour passes through without the conversion and product.
        var color = plain ? v.Color : (Color32)((Color)v.Color * tint);
        return new DrawVertex(new Vector2(p.X, p.Y), v.Uv0, color);
    }
}
