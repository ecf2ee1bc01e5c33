/*
 * Covers the life of a window module: Make collects and names its widgets and runs strip hooks,
 * Init spreads sorting orders over their canvases, and the pool clones loaded modules. The bake
 * and Init tests build modules in memory with the Module helper, whose children carry a
 * CanvasWidget that records the hook it received. The pool tests load the demo's module through
 * the fixture instead. Make has to run before Init or Get, as it fills the widget list they are
 * checked against.
 */
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>Window modules: the bake's names, initialisation with sorting orders, and the module pool.</summary>
[Collection(GuiCollection.Name)]
public sealed class MoudleTests : IDisposable
{
    private readonly GuiFixture gui = new();

    public void Dispose() => gui.Dispose();

    /// <summary>A module object with one widget child per name, in order.</summary>
    private static KGuiMoudle Module(params string[] names)
    {
        // The root gets no widget of its own, so the baked list holds just the named children.
        // Creating the objects with a RectTransform is what makes the cast below valid.
        var top = new SceneObject("Panel", typeof(RectTransform));
        var moudle = top.AddComponent<KGuiMoudle>();
        foreach (var name in names)
        {
            var child = new SceneObject(name, typeof(RectTransform));
            child.Transform.SetParent(top.Transform, keepWorldPose: false);
            child.AddComponent<Canvas>();
            var widget = child.AddComponent<CanvasWidget>();
            widget.m_CachedObj = child;
            widget.m_CachedTran = (RectTransform)child.Transform;
        }
        return moudle;
    }

    /// <summary>
    /// Spaces and tabs become underscores and parentheses vanish, so "My Btn (1)" turns into
    /// My_Btn_1. Uniqueness is applied to the cleaned names: "(x)" becomes x, and the following x
    /// becomes x_0. A suffix already in use is skipped, so Btn, Btn_0, Btn ends in Btn_1. Names
    /// that clean to nothing follow the same rule, giving an empty name and then _0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Btn", "Btn", "Btn", "My Btn (1)" }, new[] { "Btn", "Btn_0", "Btn_1", "My_Btn_1" })]
    [InlineData(new[] { "Btn", "Btn_0", "Btn" }, new[] { "Btn", "Btn_0", "Btn_1" })]
    [InlineData(new[] { "a b\tc", "(x)", "x", "()" , "" }, new[] { "a_b_c", "x", "x_0", "", "_0" })]
    public void Baking_names_every_widget_uniquely(string[] names, string[] expected)
    {
        var moudle = Module(names);

        moudle.Make(isNeedToMoudle: false, isResources: false);

        Assert.Equal(expected, moudle.m_Widgets.Select(w => w.Name));
    }

    /// <summary>
    /// The second flag chooses between the two hooks when the first is set; with the first off, no
    /// hook runs whatever the second says.
    /// </summary>
    [Theory]
    [InlineData(true, true, "resources")]
    [InlineData(true, false, "editor")]
    [InlineData(false, true, "")]
    public void Baking_runs_the_strip_hook_its_flags_ask_for_on_every_widget_inactive_ones_too(bool toMoudle, bool resources, string hook)
    {
        var moudle = Module("a", "b");
        // An inactive child would be missed by a search limited to active objects, so this guards
        // the widget count as well as the hook.
        moudle.SceneObject.Transform.GetChild(1).SceneObject.SetActive(false);

        moudle.Make(toMoudle, resources);

        Assert.Equal(2, moudle.m_Widgets.Length);
        Assert.All(moudle.m_Widgets.Cast<CanvasWidget>(), w => Assert.Equal(hook, w.Stripped));
    }

    [Fact]
    public void Init_gives_the_canvases_consecutive_sorting_orders_in_hierarchy_order()
    {
        SortingLayer.Add("UI");
        var moudle = Module("one", "two", "three");
        moudle.Make(false, false);

        moudle.Init("UI", 10);

        // Starting from 10, three canvases take 10, 11 and 12, and the module then reports 13, one
        // past the last order used.
        Assert.Equal([10, 11, 12], moudle.m_Widgets.Select(w => w.CachedObj.GetComponent<Canvas>()!.SortingOrder));
        Assert.All(moudle.m_Widgets, w => Assert.Equal("UI", w.CachedObj.GetComponent<Canvas>()!.SortingLayerName));
        Assert.Equal(13, moudle.SortingOrder);
        Assert.Same(moudle.m_Widgets[1], moudle.Get("two"));
        Assert.Null(moudle.Get("four"));
    }

    [Fact]
    public void The_pool_loads_a_module_once_and_hands_out_independent_instances()
    {
        var first = MoudlePool.GetMoudle(gui.WindowBase.CachedTran, "SampleMoudle", "Default", 0)!;
        // One call goes to the pool and the other through the manager, and they must end up with
        // the same cached template.
        var second = KGuiManager.GetMoudle(gui.WindowBase, "SampleMoudle", "Default", 5)!;

        Assert.NotSame(first, second);
        Assert.Equal("SampleMoudle", first.Name);
        Assert.Same(gui.WindowBase.CachedTran, first.Transform.Parent);
        // A single child under the cache object shows that two requests loaded one template.
        // Destroying one instance must then leave the other alive.
        Assert.Single(gui.Root.CachedMoudles!.CachedTran.Children);
        first.Destroy();
        Assert.False(EngineObject.Alive(first));
        Assert.True(EngineObject.Alive(second));
    }

    [Fact]
    public void A_module_that_cannot_be_loaded_is_reported_and_gives_none()
    {
        Assert.Null(MoudlePool.GetMoudle(gui.WindowBase.CachedTran, "NoSuchMoudle", "Default", 0));
        Assert.Contains("cont find guiMoudle: NoSuchMoudle", gui.Errors);
    }
}

/// <summary>A canvas widget that notes which strip hook the bake ran.</summary>
public class CanvasWidget : KGuiRect
{
    /// <summary>
    /// Stays empty when no hook runs, which is the expected value for a bake without the module
    /// flag.
    /// </summary>
    public string Stripped = "";

    public override bool IsCanvas => true;

    public override void OnToMoudleResources() => Stripped = "resources";

    public override void OnToMoudleEditor() => Stripped = "editor";
}
