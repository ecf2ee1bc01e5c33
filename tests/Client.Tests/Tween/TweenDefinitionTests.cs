/*
 * Checks how tween definitions get from package text to a playing group, and how KTweenPlayer
 * follows the active state of its object. Put places JSON in the loader's package, GetKTweener or
 * GetKTweenerJson reads it by name, and frames are run through loader.Frames. Parsed definitions
 * are held in the static KTweenerManager, so they outlive a test unless Clean is called, which
 * happens before and after each one. The class joins the loader collection, so its tests do not
 * run in parallel with others there.
 */
using Client.Tests.Launcher;
using Client.Tests.Loading;
using Engine;
using Engine.Assets;
using Engine.UI;
using KTween;

namespace Client.Tests.Tween;

/// <summary>Tween definitions read from the package as text resources "Dev/Tween/" + name, and the player that plays them.</summary>
[Collection(LoaderCollection.Name)]
public sealed class TweenDefinitionTests : IDisposable
{
    private readonly LoaderFixture loader = new();

    /// <summary>
    /// The loader field is initialised before this body runs. Clean is needed because a definition
    /// cached under the same name would be served instead of the text the test puts in.
    /// </summary>
    public TweenDefinitionTests() => KTweenerManager.Clean();

    /// <summary>
    /// The resource is stored with its extension, but tests ask for it by the bare name.
    /// </summary>
    private void Put(string name, string text) => loader.PutResource("Dev/Tween/" + name + ".json", text);

    /// <summary>
    /// The parsed JSON is shared, but each object builds its own group from it, with tweeners bound
    /// to that object. Asking the same object again returns the same group.
    /// </summary>
    [Fact]
    public void A_definition_is_parsed_once_shared_by_every_group_and_read_again_only_after_clean()
    {
        Put("Grow", """[{"type":34,"dura":1,"width":200}]""");
        var first = TweenWorld.Ui("first");
        var group = first.GetKTweener("Grow");
        var shared = KTweenerManager.GetKTweenerJson("Grow");

        Assert.Same(shared, KTweenerManager.GetKTweenerJson("Grow"));
        Assert.Same(group, first.GetKTweener("Grow"));
        Assert.Single(TweenWorld.Ui("second").GetKTweener("Grow").Tweeners!);
        Assert.Equal("Grow", group.Name);
        Assert.Same(first, group.Tweeners![0].Target);

        KTweenerManager.Clean();
        Assert.NotSame(shared, KTweenerManager.GetKTweenerJson("Grow"));
    }

    /// <summary>
    /// A failed lookup is not remembered: once the text exists, the next call finds it without a
    /// Clean. The empty group still carries the requested name.
    /// </summary>
    [Fact]
    public void A_missing_definition_leaves_an_empty_group_and_is_looked_for_again_next_time()
    {
        var rect = TweenWorld.Ui("panel");

        var group = rect.GetKTweener("Later");
        Assert.Null(group.Tweeners);
        Assert.Equal("Later", group.Name);
        Assert.Contains(loader.Errors, e => e.Contains("Dev/Tween/Later"));

        Put("Later", """[{"type":34,"dura":1}]""");
        Assert.Single(rect.GetKTweener("Later").Tweeners!);
    }

    [Fact]
    public void A_definition_that_does_not_parse_is_logged_with_its_name_and_empties_the_group()
    {
        Put("Good", """[{"type":34,"dura":1}]""");
        Put("Broken", """[{"type":34,"dura":1},""");
        var rect = TweenWorld.Ui("panel");
        // Loaded first so that the object already has a tweener; the null Tweeners below shows
        // that the failed load leaves none of them in place.
        rect.GetKTweener("Good");

        var group = rect.GetKTweener("Broken");

        Assert.Null(group.Tweeners);
        Assert.Contains(loader.Errors, e => e.StartsWith("tween json error: Broken: ", StringComparison.Ordinal));
        Assert.Null(KTweenerManager.GetKTweenerJson("Broken"));
        // One error comes from GetKTweener and one from GetKTweenerJson, so text that does not
        // parse is not cached and is tried again on each request.
        Assert.Equal(2, loader.Errors.Count(e => e.StartsWith("tween json error: Broken", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_that_would_leave_the_tween_folder_is_refused_by_the_key_check()
    {
        // The file exists, so the null below comes from the refused key and not from a missing
        // resource.
        loader.PutResource("Dev/Secret.json", """[{"type":34,"dura":1}]""");

        Assert.Null(KTweenerManager.GetKTweenerJson("../Secret"));
        Assert.Contains(loader.Errors, e => e.EndsWith("resource key refused: Dev/Tween/../Secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_plays_from_fresh_begin_values_each_time_its_object_becomes_active_and_restores_when_it_goes_inactive()
    {
        Put("Fade", """[{"type":40,"dura":1,"ease":1,"alpha":0}]""");
        // The template names its components by text, so the assembly holding KTweenPlayer must be
        // registered before the template is instantiated.
        ComponentRegistry.RegisterAssembly(typeof(KTweenPlayer).Assembly);
        loader.PutResource("Dev/Gui/Popup.tpl.json", """
            {"name": "Popup", "active": false,
             "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "KTweenPlayer", "mTweenerName": "Fade"}]}
            """);
        var rect = loader.World.Package!.Load<Template>("Dev/Gui/Popup")!.Instantiate().Transform;
        var image = rect.GetComponent<Image>()!;

        // The template starts inactive, so play begins here. Five frames of 0.1 s are half the
        // duration, taking alpha from 1 to 0.5.
        rect.SceneObject.SetActive(true);
        loader.Frames(5);
        Assert.Equal(0.5f, image.Color.A, 3);
        rect.SceneObject.SetActive(false);
        Assert.Equal(1f, image.Color.A);

        // Changed while inactive, so the second play must start from 0.8 and show 0.4 at half
        // time; a begin value kept from the first play would give 0.5.
        image.Color = image.Color with { A = 0.8f };
        rect.SceneObject.SetActive(true);
        loader.Frames(5);
        Assert.Equal(0.4f, image.Color.A, 3);
    }

    [Fact]
    public void A_player_without_a_name_does_nothing()
    {
        var rect = TweenWorld.Ui("popup");
        rect.SceneObject.AddComponent<KTweenPlayer>();
        loader.Frames(2);

        Assert.Null(rect.SceneObject.GetComponent<KTweener>());
    }

    [Fact]
    public void Number_tweens_report_every_update_and_finish_once()
    {
        var whole = new List<long>();
        var halves = new List<double>();
        var finished = 0;

        // The ease is set after the tween is created but before its first frame, so every step is
        // linear.
        KTweenerManager.IntTween(0, 100, 1f, whole.Add, () => finished++).Ease = Engine.Tweening.Ease.Linear;
        KTweenerManager.FloatTween(0, 0.5, 1f, halves.Add, null).Ease = Engine.Tweening.Ease.Linear;
        KTweenerManager.IntTween(5, 6, 1f, null, () => finished++);
        // Twelve frames are 1.2 s, yet only ten values arrive: 10, 20 up to 100. Nothing is
        // reported after the end.
        loader.Frames(12);

        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i * 10), whole);
        Assert.Equal(0.25, halves[4], 6);
        // Two of the three tweens pass a completion callback, and each adds one. The null update
        // and completion callbacks are accepted.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void The_demo_definitions_build_their_groups_without_a_skipped_record_and_play_to_their_ends()
    {
        var definitions = Path.Join(DemoContent.Resources, "Dev", "Tween");
        var lobby = TweenWorld.Ui("Lobby", null, typeof(Image), typeof(Text));
        foreach (var button in new[] { "Start", "Shop", "Options" }) TweenWorld.Ui(button, lobby, typeof(Image));
        // Gives number tweens a number to start from.
        lobby.GetComponent<Text>()!.Content = "20";

        foreach (var file in Directory.GetFiles(definitions, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // The demo text is copied into the loader's package, since GetKTweener reads from
            // there and not from the disk folder.
            Put(name, File.ReadAllText(file));
            var group = lobby.GetKTweener(name);
            Assert.True(group.IsValid(out var error), name + ": " + error);
            group.Restore(false);
            group.Play();
            loader.Frames(20);
            group.Restore(false);
        }

        Assert.Empty(loader.Errors);
    }

    public void Dispose()
    {
        KTweenerManager.Clean();
        loader.Dispose();
    }
}
