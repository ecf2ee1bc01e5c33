/*
 * Checks how audio sources get clips by name and how the sources themselves are reused.
 * AudioClipPool.Pop puts a request in LoadTool.WaitLoadList, the fixture's frames complete it, and
 * the callbacks write to a journal whose content and order the tests compare. Both pools are
 * static, so they are reset before and after each test. The shared xunit collection keeps these
 * tests from running in parallel with other loader tests.
 */
using Engine;
using Engine.Audio;

namespace Client.Tests.Loading;

[Collection(LoaderCollection.Name)]
public sealed class AudioPoolTests : IDisposable
{
    private readonly LoaderFixture f = new(framesPerLoad: 1);
    private readonly List<string> calls = [];

    public AudioPoolTests()
    {
        AudioClipPool.Reset();
        AudioSourcePool.Reset();
        f.PutResource("Sound/Hit.wav", LoaderFixture.Wav());
        f.PutResource("Sound/Step.wav", LoaderFixture.Wav());
        f.Start();
    }

    public void Dispose()
    {
        AudioClipPool.Reset();
        AudioSourcePool.Reset();
        f.Dispose();
    }

    private static AudioSource Source(string name) => new SceneObject(name).AddComponent<AudioSource>();

    /// <summary>
    /// Builds a callback that records the clip the source holds at the moment of the call, so a
    /// failed load shows up as an entry such as "try0:none".
    /// </summary>
    private Action<AudioSource> Note(string what) => s => calls.Add($"{what}:{s.Clip?.Name ?? "none"}");

    [Fact]
    public void Sources_asking_for_one_name_share_one_load_and_are_served_in_order()
    {
        var (a, b, c) = (Source("a"), Source("b"), Source("c"));
        AudioClipPool.Pop("Sound/Hit", "Hit", a, Note("a"));
        AudioClipPool.Pop("Sound/Hit", "Hit", b, Note("b"));
        // The third request states another path but the same name and still joins the first load:
        // the pool goes by name, so three calls leave one entry in the queue and all three sources
        // end up with the same clip.
        AudioClipPool.Pop("Sound/Other", "Hit", c, Note("c"));
        Assert.Single(LoadTool.WaitLoadList);
        f.Frames(3);
        Assert.Equal(["a:Hit", "b:Hit", "c:Hit"], calls);
        Assert.Same(a.Clip, c.Clip);

        var d = Source("d");
        // The clip is already held, so the callback runs inside Pop; no frame is run before the
        // check.
        AudioClipPool.Pop("Sound/Hit", "Hit", d, Note("d"));
        Assert.Equal("d:Hit", calls[^1]);
        Assert.Same(a.Clip, d.Clip);
    }

    [Fact]
    public void A_missing_sound_fails_three_loads_then_answers_at_once()
    {
        var s = Source("s");
        // Each round queues a new load and lets it fail before the next, since calls made together
        // would share one load and count as one failure. The error text changes from "Error!!" in
        // the first round to "stil error!!" in the third, and the comparison needs that exact
        // spelling.
        for (var i = 0; i < 3; i++)
        {
            AudioClipPool.Pop("Sound/Missing", "Missing", s, Note($"try{i}"));
            f.Frames(2);
        }
        Assert.Equal(["try0:none", "try1:none", "try2:none"], calls);
        var errors = f.Errors.Where(e => e.Contains("AudioClip To Load")).ToList();
        Assert.Equal(3, errors.Count);
        Assert.EndsWith("Missing AudioClip To Load Error!! Resource Load NULL, path:Sound/Missing", errors[0]);
        Assert.EndsWith("Missing AudioClip To Load stil error!! Resource Load NULL, path:Sound/Missing", errors[2]);
        // After three failures the name has reached its limit. The fourth call answers within Pop,
        // without a clip, and queues nothing.
        AudioClipPool.Pop("Sound/Missing", "Missing", s, Note("fourth"));
        Assert.Equal("fourth:none", calls[^1]);
        Assert.Contains(f.Errors, e => e.EndsWith("AudioClipPool OnLoaded Call MAX error!! Missing"));
        Assert.Empty(LoadTool.WaitLoadList);
    }

    [Fact]
    public void A_source_popped_again_for_another_name_gets_only_the_second_clip()
    {
        var s = Source("s");
        AudioClipPool.Pop("Sound/Hit", "Hit", s, Note("first"));
        // The second request replaces the first for this source. The "first" callback never runs,
        // so a late clip cannot overwrite the one asked for last.
        AudioClipPool.Pop("Sound/Step", "Step", s, Note("second"));
        f.Frames(3);
        Assert.Equal(["second:Step"], calls);
        Assert.Equal("Step", s.Clip!.Name);
    }

    [Fact]
    public void A_load_dropped_by_a_scene_change_does_not_leave_the_name_loading()
    {
        var s = Source("s");
        AudioClipPool.Pop("Sound/Hit", "Hit", s, Note("s"));
        // Taking the request out of the queue by hand means no worker will serve it. Abort must
        // answer the waiter and clear the loading mark; if the mark stayed, the next Pop would
        // wait for a load that never ends.
        var stale = LoadTool.WaitLoadList.Dequeue();
        stale.Abort("lost");
        Assert.Equal(["s:none"], calls);
        AudioClipPool.Pop("Sound/Hit", "Hit", s, Note("again"));
        f.Frames(3);
        Assert.Equal("again:Hit", calls[^1]);
    }

    [Fact]
    public void Waiting_callbacks_that_raise_are_logged_and_the_next_waiter_is_served()
    {
        var (a, b) = (Source("a"), Source("b"));
        // The first waiter raises, and the second must still be served from the same finished
        // load.
        AudioClipPool.Pop("Sound/Hit", "Hit", a, _ => throw new InvalidOperationException("listener broke"));
        AudioClipPool.Pop("Sound/Hit", "Hit", b, Note("b"));
        f.Frames(3);
        Assert.Equal(["b:Hit"], calls);
        Assert.Contains(f.Errors, e => e.EndsWith("AudioClipPool OnLoaded Call error!! listener broke"));
    }

    [Fact]
    public void A_source_destroyed_without_push_is_forgotten_by_the_periodic_check()
    {
        var (kept, lost) = (Source("kept"), Source("lost"));
        AudioClipPool.Pop("Sound/Hit", "Hit", kept, null);
        AudioClipPool.Pop("Sound/Hit", "Hit", lost, null);
        f.Frames(3);
        // Push takes the clip away from the source and ends its claim, so only the source
        // destroyed below is left for the check to report.
        AudioClipPool.Push(kept);
        Assert.Null(kept.Clip);
        EngineObject.DestroyNow(lost.SceneObject);
        AudioClipPool.CheckUnLoad();
        Assert.Contains(f.Errors, e => e.EndsWith("AudioSource have obj not to Push!!!"));
        // The first check reports the lost source and forgets it, so a second one must add no
        // error.
        int before = f.Errors.Count();
        AudioClipPool.CheckUnLoad();
        Assert.Equal(before, f.Errors.Count());
    }

    [Fact]
    public void The_source_pool_makes_one_hidden_template_and_reuses_pushed_sources_with_its_settings()
    {
        var parent = new SceneObject("Speakers").Transform;
        // The first Pop also builds the object tree: an inactive "prefab" under
        // "_AudioSourcePool", itself under "_PoolRootObj", which is kept across scene loads.
        var first = AudioSourcePool.Inst.Pop(parent);
        var template = PoolRoot.Get("_AudioSourcePool").GetChild(0).SceneObject;
        Assert.Equal("prefab", template.Name);
        Assert.Equal("_AudioSourcePool", template.Transform.Parent!.SceneObject.Name);
        Assert.Equal("_PoolRootObj", template.Transform.Parent.Parent!.SceneObject.Name);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(template.Transform.Root.SceneObject.KeptAcrossSceneLoads);
        Assert.False(first.PlayOnAwake);
        Assert.Equal(AudioRolloffMode.Custom, first.RolloffMode);
        Assert.Same(parent, first.Transform.Parent);

        // Changes three settings so that reuse can be seen to restore them: 0.2, true and 3 must
        // come back as 1, false and 128.
        first.Volume = 0.2f;
        first.Loop = true;
        first.Priority = 3;
        AudioSourcePool.Inst.Push(first);
        Assert.False(first.Enabled);
        Assert.Equal("_AudioSourcePool", first.Transform.Parent!.SceneObject.Name);
        var again = AudioSourcePool.Inst.Pop(parent);
        Assert.Same(first, again);
        Assert.True(again.Enabled);
        Assert.Equal((1f, false, 128), (again.Volume, again.Loop, again.Priority));
        // The only pushed source is out again, so the pool has to make another. It must do so from
        // the existing template, which is why just one inactive "prefab" may exist afterwards.
        var second = AudioSourcePool.Inst.Pop(parent);
        Assert.NotSame(first, second);
        Assert.Single(SceneObjectsNamed("prefab"), o => !o.ActiveInHierarchy);
    }

    [Fact]
    public void Pool_parents_are_made_again_after_the_base_object_was_destroyed()
    {
        var before = PoolRoot.Get("_AudioSourcePool");
        // Destroying the root kills the pool parent below it too. The next Get must notice the
        // dead object and build a new one, then keep returning that one.
        EngineObject.DestroyNow(before.Root.SceneObject);
        var after = PoolRoot.Get("_AudioSourcePool");
        Assert.NotSame(before, after);
        Assert.True(after.SceneObject.IsAlive);
        Assert.Same(after, PoolRoot.Get("_AudioSourcePool"));
        PoolRoot.Destroy("_AudioSourcePool");
        Assert.False(after.SceneObject.IsAlive);
    }

    /// <summary>
    /// Walks down from the world's roots, each object before its children. Inactive objects below a
    /// root must be reached, since the template is one.
    /// </summary>
    private IEnumerable<SceneObject> SceneObjectsNamed(string name)
    {
        IEnumerable<SceneObject> Walk(SceneObject o) => new[] { o }.Concat(o.Transform.Children.SelectMany(c => Walk(c.SceneObject)));
        return f.World.Roots.SelectMany(Walk).Where(o => o.Name == name);
    }
}
