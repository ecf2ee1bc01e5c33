/*
 * Checks the package folder: which keys are valid, how loads are cached, and how JSON templates
 * and fonts are read. Each test writes files into a temporary folder, which the constructor
 * installs as World.Package, and then loads them through BuiltInResources. Link is a component
 * made for these tests, with one setting for each kind of value that templates must fill or clones
 * must copy. A missing asset gives null here, whereas malformed content throws
 * TemplateFormatException with a message that tells what is wrong.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// Templates name this component by the string TestLink, not by its class name, and their setting
/// names match its properties without regard to case.
/// </summary>
[TemplateComponent("TestLink")]
public sealed class Link : Behaviour
{
    public SceneObject? Target { get; set; }
    public Link? Peer { get; set; }
    public Transform? Anchor { get; set; }
    public List<SceneObject> Members { get; set; } = [];
    public float Speed { get; set; }
    public Color Tint { get; set; } = Color.White;
    public Vector2 Offset { get; set; }
    public TextResource? Notes { get; set; }
    public LogLevel Level { get; set; }
    public Sprite[]? Icons { get; set; }
    public Step[] Steps { get; set; } = [];

    /// <summary>
    /// Filled field by field from a JSON object; a field that the JSON leaves out keeps its
    /// default, such as 0 for time.
    /// </summary>
    public struct Step
    {
        public string name;
        public float time;
        public Vector2 offset;
    }
}

public class PackageTests : EngineTestBase, IDisposable
{
    private readonly TempFolder folder = new();
    private readonly BuiltInPackage package;

    public PackageTests()
    {
        Directory.CreateDirectory(Path.Join(folder.Path, "resources"));
        package = new BuiltInPackage(folder.Path);
        World.Package = package;
        // Makes TestLink known to the template reader; without it the templates below would fail
        // with an unknown component type.
        ComponentRegistry.RegisterAssembly(typeof(Link).Assembly);
    }

    /// <summary>
    /// Ids 1 and 3 are objects, 2 and 4 components. References may point forward, as target does to
    /// 3, and the type of the setting decides what is taken: anchor also names object 3 but
    /// receives its Transform.
    /// </summary>
    private const string TreeJson = """
        {
          "name": "Panel", "id": 1, "layer": 5,
          "components": [
            { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            { "type": "TestLink", "id": 2, "target": {"$ref": 3}, "peer": {"$ref": 4}, "anchor": {"$ref": 3},
              "members": [{"$ref": 1}, {"$ref": 3}], "speed": 2.5, "tint": "#FF000080", "offset": [3, 4],
              "notes": {"$asset": "Texts/Notes"}, "level": "Warning" }
          ],
          "children": [
            { "name": "Child", "id": 3, "active": false,
              "components": [ { "type": "TestLink", "id": 4, "target": {"$ref": 1} } ] }
          ]
        }
        """;

    [Fact]
    public void Templates_read_settings_and_references_and_clones_point_into_themselves()
    {
        folder.Write("resources/Ui/Panel.tpl.json", TreeJson);
        // Starts with a byte order mark, which must not become part of the loaded text.
        folder.Write("resources/Texts/Notes.txt", "\uFEFFhello");
        var template = BuiltInResources.Load<Template>("Ui/Panel")!;
        // A loaded template is not part of the scene, so even a search that includes inactive
        // objects must miss it.
        Assert.Null(SceneObject.Find("Panel", includeInactive: true));

        var a = template.Instantiate();
        var b = template.Instantiate();
        RunFrames();

        var link = a.GetComponent<Link>()!;
        var child = a.Transform.Find("Child")!.SceneObject;
        var childLink = child.GetComponent<Link>()!;
        Assert.Same(child, link.Target);
        Assert.Same(childLink, link.Peer);
        Assert.Same(child.Transform, link.Anchor);
        Assert.Equal([a, child], link.Members);
        Assert.Same(a, childLink.Target);
        Assert.Equal(2.5f, link.Speed);
        // The last two hex digits of #FF000080 are the alpha, and 0x80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)link.Tint);
        Assert.Equal(new Vector2(3, 4), link.Offset);
        Assert.Equal("hello", link.Notes!.Text);
        Assert.Equal(LogLevel.Warning, link.Level);
        Assert.Equal(5, a.Layer);
        Assert.False(child.ActiveSelf);
        Assert.Equal(Vector2.One, ((RectTransform)a.Transform).AnchorMax);
        // Each instance needs its own list and its own child; if they were shared, a change to one
        // panel would show up in the other.
        Assert.NotSame(link.Members, b.GetComponent<Link>()!.Members);
        Assert.Same(b.Transform.Find("Child")!.SceneObject, b.GetComponent<Link>()!.Target);
    }

    [Fact]
    public void A_list_of_records_is_read_field_by_field_and_an_unknown_field_is_refused()
    {
        folder.Write("resources/Ui/Steps.tpl.json", """
            {"name": "steps", "components": [{"type": "TestLink",
              "steps": [{"name": "a", "time": 0.5, "offset": [1, 2]}, {"NAME": "b"}]}]}
            """);
        folder.Write("resources/Ui/Bad.tpl.json", """{"name": "bad", "components": [{"type": "TestLink", "steps": [{"speed": 1}]}]}""");

        var link = BuiltInResources.Load<Template>("Ui/Steps")!.Instantiate().GetComponent<Link>()!;

        // The second record spells its field NAME and still fills name, and its missing time and
        // offset come out as zero.
        Assert.Equal([("a", 0.5f, new Vector2(1, 2)), ("b", 0f, Vector2.Zero)], link.Steps.Select(s => (s.name, s.time, s.offset)));
        var error = Assert.Throws<TemplateFormatException>(() => BuiltInResources.Load<Template>("Ui/Bad"));
        Assert.Contains("a Step has no field 'speed'", error.Message);
    }

    [Fact]
    public void A_sprite_list_setting_takes_every_sprite_of_the_atlas_under_its_key()
    {
        folder.Write("resources/Icons/common.sprite.json",
            """{"sprites": [{"name": "gold", "rect": [0, 0, 2, 2]}, {"name": "gem", "rect": [2, 0, 2, 2]}]}""");
        folder.Write("resources/Icons/common.tpl.json",
            """{"name": "common", "components": [{"type": "TestLink", "icons": {"$asset": "Icons/common"}}]}""");
        folder.Write("resources/Icons/broken.tpl.json",
            """{"name": "broken", "components": [{"type": "TestLink", "icons": {"$asset": "Icons/missing"}}]}""");
        // The atlas, its picture and the template share the key Icons/common; the type asked for
        // tells them apart.
        File.WriteAllBytes(Path.Join(folder.Path, "resources/Icons/common.png"), AssetFiles.Png(4, 2));

        var link = BuiltInResources.Load<Template>("Icons/common")!.Instantiate().GetComponent<Link>()!;

        // The sprites arrive in the order in which the description lists them.
        Assert.Equal(["gold", "gem"], link.Icons!.Select(s => s.Name));
        Assert.Equal(new Rect(2, 0, 2, 2), link.Icons![1].Rect);
        var error = Assert.Throws<TemplateFormatException>(() => BuiltInResources.Load<Template>("Icons/broken"));
        // A missing atlas stops the whole template with an exception, so the setting is not
        // silently left empty.
        Assert.Contains("no sprite atlas 'Icons/missing'", error.Message);
    }

    [Fact]
    public void Cloning_a_live_object_copies_settings_and_keeps_references_outside_the_tree()
    {
        var outside = new SceneObject("outside");
        var original = new SceneObject("original");
        var child = new SceneObject("child");
        child.Transform.SetParent(original.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var link = original.AddComponent<Link>();
        link.Target = outside;
        link.Anchor = child.Transform;
        link.Speed = 4;
        link.Enabled = false;

        // References are handled by where they point: Target lies outside the copied tree and
        // stays the same object, while Anchor lies inside and must move to the copy's own child.
        var copy = Cloning.Instantiate(original);

        var copied = copy.GetComponent<Link>()!;
        Assert.Same(outside, copied.Target);
        Assert.Same(copy.Transform.GetChild(0), copied.Anchor);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.GetChild(0).LocalPosition);
        Assert.Equal(4, copied.Speed);
        Assert.False(copied.Enabled);
        // Cloning a live object puts the copy straight into the scene as a root.
        Assert.Contains(copy, World.Roots);
    }

    /// <summary>
    /// A key is a relative path with forward slashes. Refused are the empty key, a leading slash, a
    /// drive prefix, backslashes, a NUL character, and empty, "." or ".." segments, even where ".."
    /// comes after a valid segment.
    /// </summary>
    [Theory]
    [InlineData("Ui/Panel", true)]
    [InlineData("Version", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../secret", false)]
    [InlineData("Ui/../../secret", false)]
    [InlineData("Ui//Panel", false)]
    [InlineData("Ui\\Panel", false)]
    [InlineData("C:/Panel", false)]
    [InlineData("Ui/./Panel", false)]
    [InlineData("Ui/Pa\0nel", false)]
    public void Key_rules(string key, bool valid) => Assert.Equal(valid, BuiltInPackage.IsValidKey(key));

    [Fact]
    public void Keys_are_extension_less_case_sensitive_and_stay_inside_the_package()
    {
        folder.Write("resources/Version.txt", "{}");
        // This file really exists one level above resources, so the null for ../outside comes from
        // the key rule and not from a missing file.
        File.WriteAllText(Path.Join(folder.Path, "outside.txt"), "secret");
        Assert.NotNull(BuiltInResources.Load<TextResource>("Version"));
        Assert.Null(BuiltInResources.Load<TextResource>("version"));
        Assert.Null(BuiltInResources.Load<TextResource>("Version.txt"));
        Assert.Null(BuiltInResources.Load<TextResource>("../outside"));
        // The key exists, but as a text; asking for another type gives null, not an exception.
        Assert.Null(BuiltInResources.Load<Template>("Version"));
    }

    [Fact]
    public void A_load_is_cached_until_released()
    {
        var file = folder.Write("resources/Version.txt", "one");
        var first = BuiltInResources.Load<TextResource>("Version")!;
        // Changing the file must not affect the cached asset. After Release the next load reads
        // "two", while the instance already handed out keeps "one".
        File.WriteAllText(file, "two");
        Assert.Same(first, BuiltInResources.Load<TextResource>("Version"));
        BuiltInResources.Release(first);
        Assert.Equal("two", BuiltInResources.Load<TextResource>("Version")!.Text);
        Assert.Equal("one", first.Text);
    }

    /// <summary>
    /// Each case pairs a faulty template with a part of the message it must give. A repeated
    /// property counts as invalid JSON, so neither of its values wins unnoticed.
    /// </summary>
    [Theory]
    [InlineData("""{"components": [{"type": "System.IO.File"}]}""", "unknown component type")]
    [InlineData("""{"components": [{"type": "TestLink", "target": {"$ref": 9}}]}""", "no object or component has the id 9")]
    [InlineData("""{"components": [{"type": "TestLink", "nothing": 1}]}""", "no setting 'nothing'")]
    [InlineData("""{"components": [{"type": "TestLink", "speed": "fast"}]}""", "speed")]
    [InlineData("""{"id": 1, "children": [{"id": 1}]}""", "used twice")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    [InlineData("""{"name": """, "not valid JSON")]
    [InlineData("""{"name": "a", "name": "b"}""", "not valid JSON")]
    [InlineData("""{"components": [{"type": "TestLink", "speed": 1, "speed": 2}]}""", "not valid JSON")]
    [InlineData("""{"components": [{"type": "TestLink", "level": "Loud"}]}""", "'Loud' is not a LogLevel")]
    public void Bad_templates_fail_with_a_clear_message(string json, string expected)
    {
        folder.Write("resources/Bad.tpl.json", json);
        var e = Assert.Throws<TemplateFormatException>(() => BuiltInResources.Load<Template>("Bad"));
        Assert.Contains(expected, e.Message);
        // The message must also quote the key, so that the faulty template can be found among
        // many.
        Assert.Contains("'Bad'", e.Message);
    }

    [Fact]
    public void Font_entries_name_package_or_system_files_and_refuse_paths_outside_the_package()
    {
        folder.Write("resources/Fonts/Main.font.json", """{"file": "/usr/share/fonts/a.ttf", "fallbacks": ["fonts/b.ttf", "wqy-microhei.ttc"]}""");
        folder.Write("resources/Fonts/Bad.font.json", """{"file": "../../x.ttf"}""");
        // Three forms of file name: an absolute path is kept, a relative path with a directory is
        // joined to the package root (not to resources), and a bare name is passed on unchanged as
        // a system font.
        Assert.Equal(["/usr/share/fonts/a.ttf", Path.Join(folder.Path, "fonts/b.ttf"), "wqy-microhei.ttc"], BuiltInResources.Load<Font>("Fonts/Main")!.Files);
        Assert.Throws<TemplateFormatException>(() => BuiltInResources.Load<Font>("Fonts/Bad"));
    }

    /// <summary>
    /// The inherited clean-up runs first, while the package folder still exists, and the folder is
    /// removed after it.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        folder.Dispose();
    }
}
