using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Raylib_cs;
using Model = Engine.Models.Model;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws glTF models through the window library: each model is loaded once (from a cache file of its bytes, since the
/// library loads models from files), posed by sampling its clip at the pose's time and skinned on the CPU. Models are
/// known weakly: the device copy of one that was destroyed, or that nothing holds any more, is freed in the next frame.
/// </summary>
internal sealed unsafe class RaylibModels : IDisposable
{
    /// <summary>The library samples glTF clips every 17 milliseconds.</summary>
    private const float SecondsPerSample = 0.017f;

    private readonly ConditionalWeakTable<Model, Loaded> loaded = new();
    private readonly List<(WeakReference<Model> Owner, Loaded Device)> devices = [];

    private sealed class Loaded(Raylib_cs.Model gpu, ModelAnimation* clips, int clipCount)
    {
        public Raylib_cs.Model Gpu { get; } = gpu;
        public ModelAnimation* Clips { get; } = clips;
        public int ClipCount { get; } = clipCount;

        /// <summary>Stands for a model the library could not load, so it is not tried again every frame.</summary>
        public static Loaded Failed() => new(default, null, -1);

        public bool Usable => ClipCount >= 0;

        public int IndexOf(string name)
        {
            for (var i = 0; i < ClipCount; i++)
                if (new string((sbyte*)Clips[i].Name) == name) return i;
            return -1;
        }
    }

    public void Draw(Model model, (string Clip, float Time)? pose, Matrix4x4 modelToClip, Color tint)
    {
        if (Load(model) is not { } gpu) return;
        if (pose is { } p && gpu.IndexOf(p.Clip) is >= 0 and var index)
        {
            var clip = gpu.Clips[index];
            var frame = Math.Clamp((int)(p.Time / SecondsPerSample), 0, Math.Max(0, clip.FrameCount - 1));
            RL.UpdateModelAnimation(gpu.Gpu, clip, frame);
        }
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(ToNumerics(modelToClip));
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Color32 c = tint;
        RL.DrawModel(gpu.Gpu, System.Numerics.Vector3.Zero, 1f, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    /// <summary>Frees the models that were destroyed or collected.</summary>
    public void ReleaseDestroyed() => devices.RemoveAll(entry =>
    {
        var gone = !entry.Owner.TryGetTarget(out var model) || !model.IsAlive;
        if (gone)
        {
            if (model is not null) loaded.Remove(model);
            Unload(entry.Device);
        }
        return gone;
    });

    public void Dispose()
    {
        foreach (var (_, device) in devices) Unload(device);
        devices.Clear();
        loaded.Clear();
    }

    private Loaded? Load(Model model)
    {
        if (loaded.TryGetValue(model, out var known)) return known.Usable ? known : null;
        var folder = Path.Join(Path.GetTempPath(), "client-models");
        Directory.CreateDirectory(folder);
        var file = Path.Join(folder, Convert.ToHexString(SHA256.HashData(model.File))[..32] + ".gltf");
        if (!File.Exists(file)) File.WriteAllBytes(file, model.File);
        var gpu = RL.LoadModel(file);
        Loaded device;
        if (gpu.MeshCount == 0)
        {
            EngineLog.Error($"model '{model.Name}' could not be loaded for drawing");
            RL.UnloadModel(gpu);
            device = Loaded.Failed();
        }
        else
        {
            var count = 0;
            device = new Loaded(gpu, RL.LoadModelAnimations(file, ref count), count);
        }
        loaded.Add(model, device);
        devices.Add((new WeakReference<Model>(model), device));
        return device.Usable ? device : null;
    }

    private static void Unload(Loaded device)
    {
        if (!device.Usable) return;
        RL.UnloadModelAnimations(device.Clips, device.ClipCount);
        RL.UnloadModel(device.Gpu);
    }

    /// <summary>Both keep a matrix's rows in order: row r, column c of one is row r, column c of the other.</summary>
    private static System.Numerics.Matrix4x4 ToNumerics(Matrix4x4 m) => new(
        m[0, 0], m[0, 1], m[0, 2], m[0, 3],
        m[1, 0], m[1, 1], m[1, 2], m[1, 3],
        m[2, 0], m[2, 1], m[2, 2], m[2, 3],
        m[3, 0], m[3, 1], m[3, 2], m[3, 3]);
}
