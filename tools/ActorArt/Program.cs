/*
 * Builds each picture on a Canvas in memory and saves it through Write, which adds a JSON
 * description when it is given one. The atlas is written before the spark, so an IOException on
 * the second leaves the first on disk; the run then ends with exit code 1.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using ActorArt;
using Engine;

// Usage: ActorArt [content folder]; default: the repository's content/. Writes the pictures of the sample actors:
// the skeletal character's atlas (with its sprite list) and the particle effect's spark.
string root = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "content");
string actors = Path.Combine(root, "resources", "Actor");
try
{
    WriteHeroAtlas(Path.Combine(actors, "Skeleton"));
    WriteSpark(Path.Combine(actors, "Textures"));
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine($"error: {actors}: {e.Message}");
    return 1;
}

static void WriteHeroAtlas(string folder)
{
    var atlas = new Canvas(128, 128);
    var sprites = new JsonArray();
    // Draws a part and lists it under the same rectangle, so the picture and the sprite list
    // cannot disagree. Rectangles count y up from the bottom-left and must not overlap, or one
    // sprite would show pixels of another.
    void Part(string name, Rect rect, Action<Canvas, Rect> draw)
    {
        draw(atlas, rect);
        sprites.Add(new JsonObject { ["name"] = name, ["rect"] = new JsonArray(rect.X, rect.Y, rect.Width, rect.Height) });
    }
    var skin = new Color(0.96f, 0.78f, 0.62f);
    Part("head", new Rect(0, 88, 40, 40), (c, r) =>
    {
        c.Ellipse(r, skin);
        // The eyes come after the face because later shapes cover earlier ones.
        c.Ellipse(new Rect(r.X + 10, r.Y + 20, 6, 6), Color.Black);
        c.Ellipse(new Rect(r.X + 24, r.Y + 20, 6, 6), Color.Black);
    });
    Part("torso", new Rect(40, 64, 36, 64), (c, r) => c.Rectangle(r, new Color(0.2f, 0.45f, 0.9f)));
    Part("torso_red", new Rect(76, 64, 36, 64), (c, r) => c.Rectangle(r, new Color(0.85f, 0.2f, 0.2f)));
    Part("arm", new Rect(0, 40, 12, 44), (c, r) => c.Rectangle(r, skin));
    Part("leg", new Rect(16, 30, 14, 54), (c, r) => c.Rectangle(r, new Color(0.25f, 0.2f, 0.15f)));
    Part("sword", new Rect(34, 0, 10, 60), (c, r) =>
    {
        // Blade, guard and grip stack without gaps: the grip fills 0 to 8, the guard 8 to 12 and
        // the blade 12 to 60, the part's full height.
        c.Rectangle(new Rect(r.X + 3, r.Y + 12, 4, 48), new Color(0.8f, 0.8f, 0.85f));
        c.Rectangle(new Rect(r.X, r.Y + 8, 10, 4), new Color(0.6f, 0.45f, 0.1f));
        c.Rectangle(new Rect(r.X + 3, r.Y, 4, 8), new Color(0.4f, 0.25f, 0.1f));
    });
    Write(folder, "HeroAtlas", atlas, new JsonObject { ["sprites"] = sprites });
}

static void WriteSpark(string folder)
{
    var spark = new Canvas(32, 32);
    // The glow fills the whole picture and reaches zero at its edges, so no square outline shows.
    spark.Glow(new Rect(0, 0, 32, 32), new Color(1f, 0.85f, 0.4f));
    Write(folder, "Spark", spark, null);
}

static void Write(string folder, string name, Canvas picture, JsonObject? sprites)
{
    // Does nothing when the folder exists, so the tool can be run again over its own output.
    Directory.CreateDirectory(folder);
    var png = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(png, picture.ToPng());
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {png}"));
    // The spark is a single picture without a sprite list, so only its PNG is written.
    if (sprites is null) return;
    var description = Path.Combine(folder, name + ".sprite.json");
    File.WriteAllText(description, sprites.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    Console.WriteLine($"wrote {description}");
}

static string FindRepositoryRoot()
{
    // Climbs from the program's own folder, so the default works from any working directory while
    // the build output lies inside the repository; otherwise the current directory is used.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
            return dir.FullName;
    return Directory.GetCurrentDirectory();
}
