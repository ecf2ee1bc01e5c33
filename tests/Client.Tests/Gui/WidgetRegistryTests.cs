/*
 * Checks how a shared template collects the widgets below its holder and gives them names and
 * keys. Registry sets up an empty template under the fixture's window; the tests add child widgets
 * and call Make, which builds the list, or call HideInHierarchy. Calling Make again must leave
 * existing keys alone, because Get looks widgets up by them.
 */
using Engine;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The registry of a shared widget template: its names and its keys across rebuilds.</summary>
[Collection(GuiCollection.Name)]
public class WidgetRegistryTests
{
    private static (KGuiCommonWidget Registry, KGuiRect Holder) Registry(GuiFixture gui)
    {
        var holder = KGuiManager.CreateRect(gui.WindowBase, "Template")!;
        return (holder.CachedObj.AddComponent<KGuiCommonWidget>(), holder);
    }

    /// <summary>
    /// A name already taken gets the first free number. In "Icon,Icon_0,Icon" the third widget
    /// finds C_Icon and C_Icon_0 in use and becomes C_Icon_1. In the last row A collides with C_A
    /// and becomes C_A_0, while "A (x)" turns into C_A_x without a collision.
    /// </summary>
    [Theory]
    // "Button (1)" follows the rule (blank to "_", parentheses removed): the rule, not a spelling without "_", decides.
    [InlineData("Button (1)", "C_Button_1")]
    [InlineData("C_Title", "C_Title")]
    [InlineData("My Item", "C_My_Item")]
    [InlineData("Icon,Icon,Icon", "C_Icon,C_Icon_0,C_Icon_1")]
    [InlineData("Icon,Icon_0,Icon", "C_Icon,C_Icon_0,C_Icon_1")]
    [InlineData("C_A,A,A (x)", "C_A,C_A_0,C_A_x")]
    public void Widgets_get_unique_names_beginning_with_C_and_their_objects_take_them(string names, string expected)
    {
        using var gui = new GuiFixture();
        var (registry, holder) = Registry(gui);
        var widgets = names.Split(',').Select(n => KGuiManager.CreateRect(holder, n)!).ToList();
        // An inactive widget has to be registered as well, so the last one is switched off.
        widgets[^1].Activity = false;

        registry.Make("Dev/Gui/Shared");

        Assert.Equal(expected, string.Join(",", registry.Widgets.Select(w => w.Name)));
        Assert.Equal(expected, string.Join(",", widgets.Select(w => w.Name)));
        Assert.Equal("Dev/Gui/Shared", registry.FileName);
    }

    [Fact]
    public void A_rebuild_keeps_the_keys_of_remaining_widgets_and_numbers_new_ones_above_the_largest()
    {
        using var gui = new GuiFixture();
        var (registry, holder) = Registry(gui);
        var first = KGuiManager.CreateRect(holder, "First")!;
        var second = KGuiManager.CreateRect(holder, "Second")!;
        var third = KGuiManager.CreateRect(second, "Third")!;
        registry.Make("Shared");
        Assert.Equal([1, 2, 3], registry.Widgets.Select(w => w.Key));

        third.Destroy();
        var added = KGuiManager.CreateRect(holder, "Added")!;
        var nested = KGuiManager.CreateRect(first, "Nested")!;
        registry.Make("Shared");

        // The list runs depth first, so Nested follows its parent First, and new keys are given in
        // that order, although Added was created earlier. Numbering goes on after 3, the highest
        // key handed out before, even though its widget is destroyed. Key 3 therefore stays empty
        // instead of pointing to a different widget.
        Assert.Equal(["C_First:1", "C_Nested:4", "C_Second:2", "C_Added:5"], registry.Widgets.Select(w => $"{w.Name}:{w.Key}"));
        Assert.Same(nested, registry.Get(4));
        Assert.Same(second, registry.Get(2));
        Assert.Null(registry.Get(3));
        Assert.Same(holder, registry.SelfRect);
    }

    [Fact]
    public void Hiding_marks_the_direct_children_only_and_showing_clears_them()
    {
        using var gui = new GuiFixture();
        var (registry, holder) = Registry(gui);
        var child = KGuiManager.CreateRect(holder, "Child")!;
        var grandchild = KGuiManager.CreateRect(child, "Grandchild")!;

        registry.HideInHierarchy(true);
        // The grandchild's object is not marked itself; only the holder's direct child is.
        Assert.Equal((true, false), (child.CachedObj.HiddenInHierarchy, grandchild.CachedObj.HiddenInHierarchy));
        registry.HideInHierarchy(false);

        Assert.False(child.CachedObj.HiddenInHierarchy);
    }
}
