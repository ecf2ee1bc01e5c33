using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Video;
using Engine.Video;

namespace Bench;

/// <summary>
/// A 720p clip of 60 frames at 30 per second, made by the decoder's test source. The benchmark decodes it into a
/// 1280 x 720 texture frame by frame as fast as frames arrive ("x real time" above 1 keeps up with the clip); the
/// "dropped frames" column plays it once at its own rate with frames paced at 60 per second and counts the frames
/// that arrived too late to be shown.
/// </summary>
[Config(typeof(Columns))]
public class VideoDecodeBench
{
    private const int Width = 1280, Height = 720, Frames = 60;
    private const int FrameRate = 30;
    private World world = null!;
    private string root = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("video-bench").FullName;
        Directory.CreateDirectory(Path.Join(root, "resources"));
        Directory.CreateDirectory(Path.Join(root, "streaming"));
        TestClips.Make(Path.Join(root, "streaming", "clip.mp4"), Width, Height, FrameRate, Frames);
        world = new World { Package = new BuiltInPackage(root) };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark]
    public long DecodeEveryFrame()
    {
        using var entered = World.Enter(world);
        var player = Start();
        var texture = player.TargetTexture!.Texture;
        while (player.IsPlaying)
        {
            var shown = texture.Version;
            world.Loop.RunFrame(1f / FrameRate);
            while (player.IsPlaying && texture.Version == shown)
            {
                Thread.Yield();
                world.Loop.RunFrame(0f);
            }
        }
        EngineObject.DestroyNow(player.SceneObject);
        return player.DroppedFrames;
    }

    /// <summary>Plays the clip at its own rate; answers the frames that were not shown in time.</summary>
    public long PlayAtFrameRate()
    {
        using var entered = World.Enter(world);
        var player = Start();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (player.IsPlaying)
        {
            Thread.Sleep(16);
            var now = clock.Elapsed;
            world.Loop.RunFrame((float)(now - last).TotalSeconds);
            last = now;
        }
        EngineObject.DestroyNow(player.SceneObject);
        return player.DroppedFrames;
    }

    private VideoPlayer Start()
    {
        var player = new SceneObject("Movie").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = "clip.mp4";
        player.TargetTexture = new RenderTexture(Width, Height);
        player.Play();
        while (!player.IsPlaying)
        {
            Thread.Sleep(1);
            world.Loop.RunFrame(0f);
        }
        return player;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new RealTimeColumn((double)Frames / FrameRate, "720p video"));
            AddColumn(new DroppedFramesColumn());
        }
    }

    private sealed class DroppedFramesColumn()
        : CustomColumn("dropped frames", $"frames of the {Frames} not shown when the 720p clip plays at {FrameRate} per second", priority: 1)
    {
        private long? dropped;

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (dropped is null)
            {
                var bench = new VideoDecodeBench();
                bench.Setup();
                dropped = bench.PlayAtFrameRate();
                bench.Cleanup();
            }
            return dropped.Value.ToString();
        }
    }
}
