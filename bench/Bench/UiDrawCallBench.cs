/*
 * Counts and times the batches needed to draw 500 images from two textures, in an order that
 * either groups or alternates them. Setup builds the canvas once per parameter value, runs a frame
 * and stores the batch count; the benchmark rebuilds only the draw list of that unchanged scene.
 * The summary column reads the stored count, or runs setup itself when there is none.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// Draw calls per frame for a screen of 500 images whose sprites come from two atlases: listed atlas by atlas,
/// and interleaved (the worst case for batching). The "draw calls" column is the batch count of one frame.
/// </summary>
[Config(typeof(Columns))]
public class UiDrawCallBench
{
    private const int ImageCount = 500;
    /// <summary>
    /// Static so that the column can read it without an instance; the key is the Interleaved value.
    /// </summary>
    private static readonly Dictionary<bool, int> DrawCalls = [];
    private World world = null!;

    [Params(false, true)]
    public bool Interleaved { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Graphics.Backend = new HeadlessBackend(750, 1334);
        using var entered = World.Enter(world);
        var atlases = new[] { Atlas("A"), Atlas("B") };
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        for (var i = 0; i < ImageCount; i++)
        {
            // Interleaved alternates A, B, A, B by parity. Otherwise i * 2 / 500 is 0 up to image
            // 249 and 1 from image 250, giving two solid halves.
            var atlas = Interleaved ? atlases[i % 2] : atlases[i * 2 / ImageCount];
            var obj = new SceneObject($"Icon{i}", typeof(RectTransform));
            obj.Transform.SetParent(canvasObject.Transform, false);
            var rect = (RectTransform)obj.Transform;
            rect.SizeDelta = new Vector2(30, 30);
            // A grid of 25 columns and 20 rows: image 26 is in column 1, row 1, at (-330, -608).
            // Steps of 30 and 32 keep the 30 by 30 images from overlapping.
            rect.AnchoredPosition = new Vector2(i % 25 * 30 - 360, i / 25 * 32 - 640);
            obj.AddComponent<Image>().Sprite = atlas.Sprites[i % atlas.Sprites.Count];
        }
        world.Loop.RunFrame(1f / 60f);
        DrawCalls[Interleaved] = UiRenderer.BuildDrawList(null).Batches.Count;
    }

    [Benchmark]
    public int BuildFrame()
    {
        using var entered = World.Enter(world);
        return UiRenderer.BuildDrawList(null).Batches.Count;
    }

    private static SpriteAtlas Atlas(string name)
    {
        // Four bytes for each of the 256 by 256 pixels.
        var texture = new Texture(name, 256, 256, new byte[256 * 256 * 4]);
        // Cuts the texture into 8 by 8 cells of 32 pixels; sprite 9 starts at (32, 32).
        var sprites = Enumerable.Range(0, 64).Select(i => Sprite.Create(texture, new Rect(i % 8 * 32, i / 8 * 32, 32, 32), new Vector2(0.5f, 0.5f), 100, default, $"{name}{i}")).ToList();
        return new SpriteAtlas(name, texture, sprites);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new DrawCallColumn("batches (draw calls) in one frame of the 500 images", benchmarkCase =>
        {
            var interleaved = (bool)benchmarkCase.Parameters["Interleaved"];
            // BenchmarkDotNet by default runs benchmarks in a separate process, whose static
            // dictionary this one can't see; the count is then made here by running the same
            // setup.
            if (!DrawCalls.ContainsKey(interleaved))
                new UiDrawCallBench { Interleaved = interleaved }.Setup();
            return DrawCalls[interleaved];
        }));
    }
}
