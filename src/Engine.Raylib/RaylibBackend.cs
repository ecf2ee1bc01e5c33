/*
 * Turns engine quads, clips, materials and models into raylib calls. A frame runs from BeginFrame
 * through the drawing calls to EndFrame, which puts the finished target in the window. Quads are
 * queued by the library and drawn later in batches, so the code draws the queue before it changes
 * a program, uniform or target the queued quads rely on. RenderTo and DrawModel save the current
 * drawing state and put it back, and Upload keeps one device copy per engine texture, refreshed
 * when the texture's version changes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws frames into an off-screen target of the frame size, then shows it in the window scaled to fit with bars
/// around it; runs materials as shader programs and draws into render textures. Needs the open window of
/// <see cref="WindowHost"/>.
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IMaterialBackend, IOffscreenBackend, IModelBackend, IDisposable
{
    private readonly RaylibShaders shaders = new();
    private readonly RaylibModels models = new();
    // Textures are known weakly, so a texture nothing else holds can be collected; its device copy is freed in the next frame.
    private readonly ConditionalWeakTable<Texture, DeviceTexture> textures = new();
    /// <summary>
    /// The table entry vanishes with its collected texture, so this list is what still reaches the
    /// device copy to free it.
    /// </summary>
    private readonly List<(WeakReference<Texture> Owner, DeviceTexture Device)> uploaded = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> offscreenTargets = [];
    private RenderTexture2D target;
    private bool clipping;
    /// <summary>
    /// Kept besides the flag so that RenderTo can put the same clip back after drawing elsewhere.
    /// </summary>
    private Rect? clip;
    /// <summary>
    /// Tells RenderTo whether there is a frame target to leave and return to.
    /// </summary>
    private bool inFrame;
    /// <summary>
    /// What UseMaterial last set; the default value means plain drawing.
    /// </summary>
    private (Material? Material, int Pass, Vector4 CanvasTransform) drawingWith;
    private RaylibShaders.Compiled? program;
    /// <summary>
    /// The size last written to the current program's _MainTex_TexelSize. The default (0, 0) means
    /// not written yet, so the next quad writes it.
    /// </summary>
    private (int Width, int Height) texelSizeSet;

    internal RaylibBackend(int width, int height) => CreateTarget(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Where the frame lies in the window, in window pixels (top-left origin).</summary>
    internal Rectangle Viewport
    {
        // The smaller ratio wins, so the whole frame fits. A 1280 by 720 frame in a 1600 by 1200
        // window gets scale 1.25, becomes 1600 by 900 and starts at (0, 150), which leaves bars of
        // 150 pixels above and below.
        get
        {
            float windowW = RL.GetScreenWidth(), windowH = RL.GetScreenHeight();
            var scale = MathF.Min(windowW / Width, windowH / Height);
            float w = Width * scale, h = Height * scale;
            return new Rectangle((windowW - w) / 2f, (windowH - h) / 2f, w, h);
        }
    }

    /// <summary>
    /// Call it between frames: a begun frame is drawing into the target that is unloaded here.
    /// </summary>
    internal void Resize(int width, int height)
    {
        RL.UnloadRenderTexture(target);
        CreateTarget(width, height);
    }

    public void BeginFrame()
    {
        // Device copies are freed before the frame queues any quad that could use them.
        ReleaseDestroyedTextures();
        models.ReleaseDestroyed();
        RL.BeginTextureMode(target);
        // With culling off, quads whose corners run the other way round, such as mirrored ones,
        // are drawn too.
        Rlgl.DisableBackfaceCulling();
        inFrame = true;
    }

    public void Clear(Color color) => RL.ClearBackground(ToRaylib(color));

    public void DrawQuad(in Quad quad)
    {
        // This may draw the queue, so it has to come before the new quad's vertices are begun.
        if (program is not null) SetTexelSize(quad.Texture);
        // Without a texture the library's default white one is used, so the quad shows its corner
        // colours alone.
        Rlgl.SetTexture(quad.Texture is { } t ? Upload(t).Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        var colors = quad.CornerColorsOrUniform;
        Vertex(quad.TopLeft, quad.UvTopLeft, colors.TopLeft);
        Vertex(quad.BottomLeft, quad.UvBottomLeft, colors.BottomLeft);
        Vertex(quad.BottomRight, quad.UvBottomRight, colors.BottomRight);
        Vertex(quad.TopRight, quad.UvTopRight, colors.TopRight);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The scissor rectangle counts y from the top, while clips count it from the bottom. In a
    /// target 720 high, a clip with YMax 100.4 and height 50.2 starts at row 619 and is 51 rows
    /// high. The result depends on the current Height, so a clip must be set after the size of its
    /// target.
    /// </summary>
    public void SetClip(Rect? newClip)
    {
        if (clipping) RL.EndScissorMode();
        clip = newClip;
        clipping = newClip is not null;
        if (newClip is { } r)
            RL.BeginScissorMode((int)MathF.Floor(r.XMin), (int)MathF.Floor(Height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void SetMaterial(Material? material, Vector4 canvasTransform) =>
        UseMaterial(material, material?.Pass ?? 0, canvasTransform);

    /// <summary>Draws into <paramref name="renderTexture"/> on the device, then copies its pixels into its texture.</summary>
    public void RenderTo(RenderTexture renderTexture, Color? clearColor, Action<IRenderBackend> draw)
    {
        if (!renderTexture.IsAlive) return;
        Rlgl.DrawRenderBatchActive();
        // Saved before the two resets below, which overwrite the clip and drawingWith fields.
        var saved = (Width, Height, clip, drawingWith);
        SetClip(null);
        UseMaterial(null, 0, default);
        // Between frames no target is bound, so there is nothing to end.
        if (inFrame) RL.EndTextureMode();
        var offscreen = OffscreenTarget(renderTexture);
        RL.BeginTextureMode(offscreen);
        Rlgl.DisableBackfaceCulling();
        (Width, Height) = (renderTexture.Width, renderTexture.Height);
        try
        {
            if (clearColor is { } c) Clear(c);
            draw(this);
        }
        finally
        {
            // The finally block also runs when the callback throws, so the frame can go on with
            // its own target and state. Clip and material are reset while the render texture is
            // still bound, and the pixels are read only after EndTextureMode has drawn what was
            // queued.
            SetClip(null);
            UseMaterial(null, 0, default);
            RL.EndTextureMode();
            (Width, Height) = (saved.Width, saved.Height);
            ReadBack(offscreen, renderTexture.Texture);
            if (inFrame)
            {
                RL.BeginTextureMode(target);
                Rlgl.DisableBackfaceCulling();
                // Width and Height are already the frame's again, which SetClip needs to flip y
                // correctly.
                SetClip(saved.clip);
                UseMaterial(saved.drawingWith.Material, saved.drawingWith.Pass, saved.drawingWith.CanvasTransform);
            }
        }
    }

    public void DrawModel(Models.Model model, (string Clip, float Time)? pose, Matrix4x4 modelToClip, Color tint)
    {
        // The material is taken off so that its program does not apply to the model, then put
        // back, so callers need not set it again for the quads that follow.
        var saved = drawingWith;
        UseMaterial(null, 0, default);
        models.Draw(model, pose, modelToClip, tint);
        UseMaterial(saved.Material, saved.Pass, saved.CanvasTransform);
    }

    /// <summary>
    /// A blit replaces the target's pixels with what the pass gives, alpha included: blending them onto the cleared
    /// target would square the alpha of every pass in a chain of blits. Taps past the source's edges read its edge
    /// pixels, so a blur does not bring in the opposite edge.
    /// </summary>
    public void Blit(Texture source, RenderTexture renderTexture, Material? material, int pass) =>
        RenderTo(renderTexture, Color.Clear, backend =>
        {
            RL.SetTextureWrap(Upload(source), TextureWrap.Clamp);
            UseMaterial(material, pass, default);
            // With blending on, a pass that gives alpha 0.5 over the cleared target would be
            // stored as 0.5 * 0.5 = 0.25.
            Rlgl.DisableColorBlend();
            try
            {
                DrawQuad(Quad.FromRect(new Rect(0, 0, renderTexture.Width, renderTexture.Height), Color.White, source));
                // The quad is only queued until now; it must be drawn before the finally block
                // turns blending on again.
                Rlgl.DrawRenderBatchActive();
            }
            finally
            {
                Rlgl.EnableColorBlend();
            }
        });

    public void EndFrame()
    {
        // A clip left on would also cut the picture drawn to the window, and a material would be
        // applied to it.
        SetClip(null);
        UseMaterial(null, 0, default);
        inFrame = false;
        RL.EndTextureMode();
        RL.BeginDrawing();
        // Black stays visible wherever Viewport does not reach, which makes the bars.
        RL.ClearBackground(Raylib_cs.Color.Black);
        // The off-screen target is stored bottom row first; a negative source height shows it upright.
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), Viewport, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    /// <summary>
    /// Reads the frame's target and not the window, so the picture has the frame's size and no
    /// bars. Quads still waiting in the queue are not in it, so call this after EndFrame.
    /// </summary>
    public unsafe byte[] CaptureFramePng()
    {
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var stride = image.Width * 4;
            var bottomUp = new ReadOnlySpan<byte>(image.Data, stride * image.Height);
            var topDown = new byte[bottomUp.Length];
            // The device gives the bottom row first and the PNG is built top row first: of three
            // rows, row 0 goes to 2, 1 stays and 2 goes to 0.
            for (var y = 0; y < image.Height; y++)
                bottomUp.Slice(y * stride, stride).CopyTo(topDown.AsSpan((image.Height - 1 - y) * stride));
            return ImageCodec.EncodePng(image.Width, image.Height, topDown);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Has to run while the window is still open, because unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        shaders.Dispose();
        models.Dispose();
        foreach (var offscreen in offscreenTargets.Values) RL.UnloadRenderTexture(offscreen);
        offscreenTargets.Clear();
        // The list also covers textures that were collected since the last frame, which the weak
        // table no longer knows.
        foreach (var (_, device) in uploaded) RL.UnloadTexture(device.Gpu);
        uploaded.Clear();
        textures.Clear();
        RL.UnloadRenderTexture(target);
    }

    /// <summary>Draws what follows through a material's pass (none or a dead material: plain drawing).</summary>
    private void UseMaterial(Material? material, int pass, Vector4 canvasTransform)
    {
        // A dead material becomes null first, so it compares equal to plain drawing below.
        if (!Material.Alive(material)) material = null;
        // An unchanged state leaves the queue whole, which keeps batches large. It also means a
        // material's values are read only at a switch: a float changed while the material is in
        // force reaches the program at the next one.
        if (drawingWith == (material, pass, canvasTransform)) return;
        // What is queued was meant for the old program and would otherwise be drawn with the new
        // one.
        Rlgl.DrawRenderBatchActive();
        drawingWith = (material, pass, canvasTransform);
        program = material is null ? null : shaders.Get(material.Shader, pass);
        texelSizeSet = default;
        // Null here means no material, or a shader pass for which no program was returned; both
        // draw plainly.
        if (program is null)
        {
            RL.EndShaderMode();
            return;
        }
        var shader = program.Program;
        // Location gives a negative number for a name the program does not have, and such values
        // are skipped.
        foreach (var (name, value) in material!.Floats)
            if (program.Location(name) is >= 0 and var at) RL.SetShaderValue(shader, at, value, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.Vectors)
            if (program.Location(name) is >= 0 and var at)
                RL.SetShaderValue(shader, at, new System.Numerics.Vector4(value.X, value.Y, value.Z, value.W), ShaderUniformDataType.Vec4);
        // _MainTex is left out because the main texture comes from each quad, through DrawQuad.
        foreach (var (name, texture) in material.Textures)
            if (name != "_MainTex" && texture is { IsAlive: true } && program.Location(name) is >= 0 and var at)
                RL.SetShaderValueTexture(shader, at, Upload(texture));
        if (program.Location("_CanvasTransform") is >= 0 and var canvas)
            RL.SetShaderValue(shader, canvas, new System.Numerics.Vector4(canvasTransform.X, canvasTransform.Y, canvasTransform.Z, canvasTransform.W), ShaderUniformDataType.Vec4);
        RL.BeginShaderMode(shader);
    }

    /// <summary>
    /// Needs a current program, which DrawQuad checks. Quads without a texture count as 1 by 1.
    /// </summary>
    private void SetTexelSize(Texture? texture)
    {
        var size = texture is null ? (1, 1) : (texture.Width, texture.Height);
        // Leaves without drawing the queue when the size is already set or the program does not
        // read it, so changing textures costs nothing extra there.
        if (size == texelSizeSet || program!.Location("_MainTex_TexelSize") is not (>= 0 and var at)) return;
        // Queued quads still need the previous size, so they are drawn before the uniform changes.
        Rlgl.DrawRenderBatchActive();
        texelSizeSet = size;
        RL.SetShaderValue(program.Program, at, new System.Numerics.Vector4(1f / size.Item1, 1f / size.Item2, size.Item1, size.Item2), ShaderUniformDataType.Vec4);
    }

    private RenderTexture2D OffscreenTarget(RenderTexture renderTexture)
    {
        // Device targets of dead render textures are freed on each request, so none waits for
        // Dispose as long as requests go on.
        foreach (var gone in offscreenTargets.Keys.Where(t => !t.IsAlive).ToList())
        {
            RL.UnloadRenderTexture(offscreenTargets[gone]);
            offscreenTargets.Remove(gone);
        }
        if (!offscreenTargets.TryGetValue(renderTexture, out var offscreen))
        {
            offscreen = RL.LoadRenderTexture(renderTexture.Width, renderTexture.Height);
            RL.SetTextureFilter(offscreen.Texture, TextureFilter.Bilinear);
            offscreenTargets[renderTexture] = offscreen;
        }
        return offscreen;
    }

    /// <summary>The device keeps render targets bottom row first, as engine textures are.</summary>
    private static unsafe void ReadBack(RenderTexture2D offscreen, Texture into)
    {
        var image = RL.LoadImageFromTexture(offscreen.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // The length comes from the engine texture and is not checked against the image, so
            // both must have the same size. OffscreenTarget takes the device size from the render
            // texture.
            new ReadOnlySpan<byte>(image.Data, into.Pixels.Length).CopyTo(into.Pixels);
            into.MarkChanged();
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Does not free an earlier target; Resize does that first.
    /// </summary>
    private void CreateTarget(int width, int height)
    {
        Width = width;
        Height = height;
        target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private void Vertex(Vector2 position, Vector2 uv, Color color)
    {
        var c = ToRaylib(color);
        // Colour and texture coordinate come first, because Vertex2f stores the vertex with the
        // values current at that moment.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        // Engine y goes up and the library's goes down: in a target 720 high, y 700 becomes 20 and
        // y 0 becomes 720.
        Rlgl.Vertex2f(position.X, Height - position.Y);
    }

    /// <summary>Pixels go up bottom row first, so a texture coordinate's v (up) is the library's t as it is.</summary>
    private unsafe Texture2D Upload(Texture texture)
    {
        if (textures.TryGetValue(texture, out var known))
        {
            if (known.Version == texture.Version) return known.Gpu;
            // The update reuses the device texture and its size, so only the pixels may have
            // changed since the first upload.
            fixed (byte* pixels = texture.Pixels) RL.UpdateTexture(known.Gpu, pixels);
            known.Version = texture.Version;
            return known.Gpu;
        }
        // The pixels are pinned so the garbage collector cannot move them while the library reads
        // them. The library copies them to the device during the load, so the pin can end right
        // after. The image is not unloaded, as its memory belongs to the managed array.
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
            var device = new DeviceTexture(gpu, texture.Version);
            // Table and list share one DeviceTexture object, so a new version set through one is
            // seen through the other.
            textures.Add(texture, device);
            uploaded.Add((new WeakReference<Texture>(texture), device));
            return gpu;
        }
        finally
        {
            handle.Free();
        }
    }

    private void ReleaseDestroyedTextures()
    {
        uploaded.RemoveAll(entry =>
        {
            // Either the texture was collected or it was destroyed while something still holds it.
            var gone = !entry.Owner.TryGetTarget(out var texture) || !texture.IsAlive;
            if (gone)
            {
                RL.UnloadTexture(entry.Device.Gpu);
                // Without this a destroyed texture drawn again would get the freed device copy
                // from Upload. A collected one needs no removal, as the weak table has dropped it.
                if (texture is not null) textures.Remove(texture);
            }
            return gone;
        });
    }

    /// <summary>How many textures have a copy on the device.</summary>
    public int DeviceTextureCount => uploaded.Count;

    private sealed class DeviceTexture(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; set; } = version;
    }

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        // The engine's own conversion to Color32 turns the channels into bytes, so its rounding
        // applies here.
        Color32 c = color;
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
