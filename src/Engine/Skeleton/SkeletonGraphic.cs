using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// Draws a skeleton in a canvas: every slot's attachment as an image of <see cref="Atlas"/> placed on its bone, in
/// slot order, tinted by the graphic's colour, the skeleton's own colour and the slot's. The skeleton's origin is
/// the graphic's pivot and one skeleton unit is one local unit. Every frame the animation state moves on by the game
/// clock times <see cref="TimeScale"/> and poses the skeleton. Skeleton and state are made on first use from
/// <see cref="SkeletonDataFile"/> (the JSON that <see cref="SkeletonJson"/> reads), with the initial skin and the
/// starting animation on track 0.
/// </summary>
[TemplateComponent]
public sealed class SkeletonGraphic : MaskableGraphic, ISkeletonAnimation
{
    private static readonly ConditionalWeakTable<TextResource, SkeletonData> ParsedData = [];

    private readonly MeshGeneratorBuffers buffers = new();
    private readonly HashSet<string> missingImages = new(StringComparer.Ordinal);
    private Skeleton? skeleton;
    private AnimationState? state;
    private bool initialized;

    public TextResource? SkeletonDataFile { get; set; }
    public SpriteAtlas? Atlas { get; set; }
    public string? InitialSkinName { get; set; }
    public string? StartingAnimation { get; set; }
    public bool StartingLoop { get; set; } = true;
    public float TimeScale { get; set; } = 1f;

    public Skeleton? Skeleton { get { Initialize(); return skeleton; } }
    public AnimationState? AnimationState { get { Initialize(); return state; } }
    public SkeletonData? SkeletonData => Skeleton?.Data;

    /// <summary>Never culled by its rectangle: the attachments reach past it; the mask's clipping still cuts what lies outside.</summary>
    public override void Cull(Rect clipRect, bool validRect)
    {
    }

    public override Texture? MainTexture => Atlas?.Texture;

    public event UpdateBonesDelegate? UpdateLocal;
    public event UpdateBonesDelegate? UpdateWorld;
    public event UpdateBonesDelegate? UpdateComplete;
    public event MeshGeneratorDelegate? OnPostProcessVertices;

    /// <summary>Moves the animations on by <paramref name="deltaTime"/> seconds and poses the skeleton.</summary>
    public void Advance(float deltaTime)
    {
        if (Skeleton is not { } s || state is null) return;
        state.Update(deltaTime * TimeScale);
        state.Apply(s);
        UpdateLocal?.Invoke(this);
        s.UpdateWorldTransform();
        if (UpdateWorld is { } world)
        {
            world(this);
            s.UpdateWorldTransform();
        }
        UpdateComplete?.Invoke(this);
        SetVerticesDirty();
    }

    /// <summary>Forgets the skeleton and state so that the next use makes them again from the settings.</summary>
    public void Clear()
    {
        initialized = false;
        skeleton = null;
        state = null;
        SetVerticesDirty();
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Skeleton is not { } s) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (var slot in s.Slots)
        {
            if (slot.Attachment is not { } attachment || Image(attachment.ImageName) is not { } sprite) continue;
            attachment.ComputeCorners(slot.Bone, corners);
            Color32 color = Color * s.Color * slot.Color;
            var uv = sprite.UvRect;
            quad[0] = new UIVertex(new Vector3(corners[0].X, corners[0].Y, 0), color, new Vector2(uv.XMin, uv.YMax));
            quad[1] = new UIVertex(new Vector3(corners[1].X, corners[1].Y, 0), color, new Vector2(uv.XMax, uv.YMax));
            quad[2] = new UIVertex(new Vector3(corners[2].X, corners[2].Y, 0), color, new Vector2(uv.XMax, uv.YMin));
            quad[3] = new UIVertex(new Vector3(corners[3].X, corners[3].Y, 0), color, new Vector2(uv.XMin, uv.YMin));
            vh.AddUIVertexQuad(quad);
        }
        if (OnPostProcessVertices is { } postProcess) PostProcess(vh, postProcess);
    }

    private Sprite? Image(string name)
    {
        if (Atlas?.Get(name) is { } sprite) return sprite;
        if (missingImages.Add(name)) EngineLog.Error($"skeleton graphic '{Name}': the atlas has no image '{name}'");
        return null;
    }

    private void PostProcess(VertexHelper vh, MeshGeneratorDelegate postProcess)
    {
        var vertices = vh.Vertices;
        var count = vertices.Count;
        if (buffers.Positions.Length < count)
        {
            buffers.Positions = new Vector3[count];
            buffers.Uvs = new Vector2[count];
            buffers.Colors = new Color32[count];
        }
        buffers.VertexCount = count;
        for (var i = 0; i < count; i++)
        {
            buffers.Positions[i] = vertices[i].Position;
            buffers.Uvs[i] = vertices[i].Uv0;
            buffers.Colors[i] = vertices[i].Color;
        }
        postProcess(buffers);
        for (var i = 0; i < count; i++) vertices[i] = new UIVertex(buffers.Positions[i], buffers.Colors[i], buffers.Uvs[i]);
    }

    private void Initialize()
    {
        if (initialized || SkeletonDataFile is not { IsAlive: true } file) return;
        initialized = true;
        SkeletonData data;
        try
        {
            data = ParsedData.GetValue(file, f => SkeletonJson.Read(f.Text, f.Name));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return;
        }
        skeleton = new Skeleton(data);
        state = new AnimationState(data);
        try
        {
            if (!string.IsNullOrEmpty(InitialSkinName)) skeleton.SetSkin(InitialSkinName);
            if (!string.IsNullOrEmpty(StartingAnimation)) state.SetAnimation(0, StartingAnimation, StartingLoop);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"skeleton graphic '{Name}': {e.Message}");
        }
        skeleton.SetSlotsToSetupPose();
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }
}
