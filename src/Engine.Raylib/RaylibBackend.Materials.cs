/*
 * Switches the library's drawing state between materials and targets. UseMaterial draws the queued
 * quads, then turns on the program that Program compiles and caches, or goes back to plain
 * drawing. RenderTo points drawing, with Width and Height, at a render texture, runs a callback,
 * reads the pixels back and returns to the frame's own target; Blit is a RenderTo that draws one
 * quad over the whole target. Device objects stay in the two dictionaries until
 * ReleaseMaterialResources, or until a later lookup finds a render texture dead.
 */
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GpuShader = Raylib_cs.Shader;
using Shader = Engine.Rendering.Shader;
using Texture = Engine.Rendering.Texture;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Engine.Raylib;

/// <summary>
/// Materials as GLSL programs (one per shader pass, compiled once and shared by every material of the shader),
/// drawing into render textures and blits through material passes. Glyph rasterising comes from here too.
/// </summary>
public sealed partial class RaylibBackend : IMaterialBackend, IOffscreenBackend
{
    /// <summary>
    /// Used when a shader brings no vertex source. The input names and mvp are those raylib binds
    /// by default, and the two outputs must match the inputs declared in FragmentPrelude.
    /// </summary>
    private const string VertexStage = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Goes in front of each pass's fragment source, so a pass must not repeat the version line or
    /// these declarations. The blank last line ends the text with a line break, so the pass starts
    /// on its own line. With _CanvasTransform (0.5, 0.5, 10, 20), canvasPosition turns pixel
    /// (100.5, 40.5) into (60.25, 40.25).
    /// </summary>
    private const string FragmentPrelude = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _CanvasTransform;
        vec2 canvasPosition() { return gl_FragCoord.xy * _CanvasTransform.xy + _CanvasTransform.zw; }

        """;

    /// <summary>
    /// A null value marks a pass whose program was not valid, so it is neither compiled nor
    /// reported again.
    /// </summary>
    private readonly Dictionary<(Shader Shader, int Pass), GpuShader?> programs = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> offscreen = [];
    private bool shaderActive;

    /// <summary>
    /// A rasterizer that was set before this class is first used is kept.
    /// </summary>
    static RaylibBackend() => GlyphAtlas.Rasterizer ??= new RaylibGlyphRasterizer();

    public void SetMaterial(Material? material, Vector4 canvasTransform, Texture? texture) =>
        UseMaterial(material, material?.Pass ?? 0, canvasTransform, texture);

    public void RenderTo(RenderTexture target, Color? clear, Action<IRenderBackend> draw)
    {
        if (!target.IsAlive) return;
        var gpu = OffscreenTarget(target);
        // Quads still queued belong to the target bound until now, so they are drawn before it is
        // left.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        // Drawing flips y with the current Height, so the size must follow the target while the
        // callback runs.
        var (frameWidth, frameHeight) = (Width, Height);
        Width = target.Width;
        Height = target.Height;
        try
        {
            RL.BeginTextureMode(gpu);
            Rlgl.DisableBackfaceCulling();
            if (clear is { } c) RL.ClearBackground(ToRaylib(c));
            draw(this);
            // Clip and material are dropped while the render texture is still bound, so neither
            // carries over to the frame's target; a caller that goes on drawing there sets its own
            // again.
            SetClip(null);
            UseMaterial(null, 0, default, null);
            RL.EndTextureMode();
            ReadBack(gpu, target);
        }
        finally
        {
            Width = frameWidth;
            Height = frameHeight;
            RL.BeginTextureMode(this.target);
        }
    }

    public void Blit(Texture source, RenderTexture target, Material? material, int pass)
    {
        RenderTo(target, new Color(0, 0, 0, 0), backend =>
        {
            UseMaterial(material, pass, default, source);
            DrawQuad(Quad.FromRect(new Rect(0, 0, target.Width, target.Height), Color.White, source));
            UseMaterial(null, 0, default, null);
        });
    }

    private void UseMaterial(Material? material, int pass, Vector4 canvasTransform, Texture? texture)
    {
        // Queued quads are drawn with whatever program is on when the batch goes out, so they must
        // go before the switch.
        Rlgl.DrawRenderBatchActive();
        var program = material is { IsAlive: true } ? Program(material.Shader, pass) : null;
        if (program is not { } shader)
        {
            if (shaderActive) RL.EndShaderMode();
            shaderActive = false;
            return;
        }
        RL.BeginShaderMode(shader);
        shaderActive = true;
        foreach (var (name, value) in material!.Floats) SetUniform(shader, name, [value], ShaderUniformDataType.Float);
        foreach (var (name, v) in material.Vectors) SetUniform(shader, name, [v.X, v.Y, v.Z, v.W], ShaderUniformDataType.Vec4);
        SetUniform(shader, "_CanvasTransform", [canvasTransform.X, canvasTransform.Y, canvasTransform.Z, canvasTransform.W], ShaderUniformDataType.Vec4);
        // A 256 by 128 texture gives (0.00390625, 0.0078125, 256, 128): the size of one pixel in
        // texture coordinates, then the size in pixels.
        if (texture is not null)
            SetUniform(shader, "_MainTex_TexelSize", [1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height], ShaderUniformDataType.Vec4);
    }

    private GpuShader? Program(Shader shader, int pass)
    {
        // With three passes, 5 becomes 2 and -1 becomes 0. Clamping comes before the lookup, so
        // such numbers share one compiled program. The shader needs at least one pass, as Clamp
        // throws when its maximum is below its minimum.
        pass = Math.Clamp(pass, 0, shader.PassCount - 1);
        if (programs.TryGetValue((shader, pass), out var known)) return known;
        var compiled = RL.LoadShaderFromMemory(shader.VertexSource ?? VertexStage, FragmentPrelude + shader.Passes[pass].FragmentSource);
        GpuShader? result = RL.IsShaderValid(compiled) ? compiled : null;
        if (result is null) EngineLog.Error($"shader '{shader.Name}' pass {pass} does not compile");
        programs[(shader, pass)] = result;
        return result;
    }

    private static unsafe void SetUniform(GpuShader shader, string name, float[] values, ShaderUniformDataType type)
    {
        var location = RL.GetShaderLocation(shader, name);
        // GLSL compilers drop uniforms that a program does not use, so a name without a location
        // is normal and is skipped.
        if (location < 0) return;
        fixed (float* v = values) RL.SetShaderValue(shader, location, v, type);
    }

    private RenderTexture2D OffscreenTarget(RenderTexture target)
    {
        // ToList finishes the search first, because the loop removes keys from the dictionary
        // being searched.
        foreach (var gone in offscreen.Keys.Where(t => !t.IsAlive).ToList())
        {
            RL.UnloadRenderTexture(offscreen[gone]);
            offscreen.Remove(gone);
        }
        if (offscreen.TryGetValue(target, out var known)) return known;
        var made = RL.LoadRenderTexture(target.Width, target.Height);
        RL.SetTextureFilter(made.Texture, target.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        offscreen[target] = made;
        return made;
    }

    /// <summary>Render textures are stored bottom row first, as our pixels are.</summary>
    private static unsafe void ReadBack(RenderTexture2D gpu, RenderTexture target)
    {
        var image = RL.LoadImageFromTexture(gpu.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // CopyTo throws when Pixels is shorter than the image, so the engine texture must be
            // as large as the device one.
            bytes.CopyTo(target.Texture.Pixels);
            target.Texture.MarkChanged();
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void ReleaseMaterialResources()
    {
        // Entries for programs that were not valid hold null and have nothing to unload.
        foreach (var program in programs.Values)
            if (program is { } p) RL.UnloadShader(p);
        programs.Clear();
        foreach (var gpu in offscreen.Values) RL.UnloadRenderTexture(gpu);
        offscreen.Clear();
    }
}
