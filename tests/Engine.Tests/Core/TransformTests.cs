/*
 * Checks the transform hierarchy and the layout of rectangles within it. The first class covers
 * how local and world values convert, how parenting, paths and sibling order behave, and how
 * searches treat inactive objects. The second builds small trees of RectTransforms and compares
 * the resulting rectangles and corners with values worked out from anchors, pivot and size delta.
 */
namespace Engine.Tests.Core;

public class TransformTests : EngineTestBase
{
    [Fact]
    public void World_values_combine_parent_position_rotation_and_scale()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.Euler(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), turns to
        // (0, 2, 0) and moves to (10, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), child.Position) < 1e-4f);
        child.Position = new Vector3(10, 4, 0);
        // Setting the world position runs the same steps backwards: (0, 4, 0) from the parent
        // turns back to (4, 0, 0) and halves to (2, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), child.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_unless_asked_to_keep_local_values()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        var kept = new SceneObject("k").Transform;
        kept.LocalPosition = new Vector3(1, 1, 0);
        kept.SetParent(parent);
        // World position (1, 1, 0) is kept, so the local one becomes 1 - 5 = -4 on both axes.
        Assert.True(Vector3.Distance(new Vector3(-4, -4, 0), kept.LocalPosition) < 1e-4f);

        var local = new SceneObject("l").Transform;
        local.LocalPosition = new Vector3(1, 1, 0);
        local.SetParent(parent, keepWorldPose: false);
        Assert.Equal(new Vector3(1, 1, 0), local.LocalPosition);
    }

    [Fact]
    public void Hierarchy_paths_sibling_indices_and_cycles()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.SetParent(root);
        b.SetParent(a);
        var a2 = new SceneObject("a2").Transform;
        a2.SetParent(root);

        // The path is relative to the transform searched from, so it leaves out the name of the
        // root.
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/missing"));
        a2.SetAsFirstSibling();
        Assert.Equal([a2, a], root.Children);
        // b lies below root, so this parent would close a loop. The refused call must leave the
        // tree as it was, which the next line checks.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
        Assert.Same(root, b.Root);
    }

    [Fact]
    public void Find_skips_inactive_objects_unless_asked()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(hidden, SceneObject.Find("hidden", includeInactive: true));
    }

    [Fact]
    public void Components_by_type_in_children_skip_inactive_ones_by_default()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>();
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(root.Transform, root.GetComponent<Transform>());
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_in_place()
    {
        var parent = new SceneObject("p");
        var obj = new SceneObject("o");
        obj.Transform.SetParent(parent.Transform);
        var child = new SceneObject("c");
        child.Transform.SetParent(obj.Transform);
        var old = obj.Transform;

        var rect = obj.AddComponent<RectTransform>();

        // Parent and children are carried over to the new transform and the old one dies, so a
        // transform reference held from before must be fetched again.
        Assert.Same(rect, obj.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Same(rect, child.Transform.Parent);
        Assert.False(old.IsAlive);
    }

    private sealed class Probe : Behaviour;
}

public class RectTransformTests : EngineTestBase
{
    private RectTransform NewRect(string name, RectTransform? parent = null)
    {
        // Naming the type at creation gives the object a RectTransform from the start, which makes
        // the cast valid.
        var rect = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        // Keeping local values avoids a conversion of the position, so the layout follows from
        // what the test sets.
        if (parent is not null) rect.SetParent(parent, keepWorldPose: false);
        return rect;
    }

    [Fact]
    public void Stretched_child_fills_its_parent_less_the_size_delta()
    {
        var screen = NewRect("screen");
        screen.SizeDelta = new Vector2(750, 1334);
        var child = NewRect("child", screen);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = new Vector2(-50, -100);
        child.AnchoredPosition = Vector2.Zero;

        // With anchors at opposite corners the size is the parent's plus the delta: 750 - 50 = 700
        // and 1334 - 100 = 1234. The rectangle is relative to the pivot, here the centre, so it
        // starts at minus half of each.
        Assert.Equal(new Rect(-350, -617, 700, 1234), child.Rect);
        // The missing 50 and 100 are split evenly between opposite sides.
        Assert.Equal(new Vector2(25, 50), child.OffsetMin);
    }

    [Fact]
    public void World_corners_are_bottom_left_top_left_top_right_bottom_right()
    {
        var screen = NewRect("screen");
        screen.SizeDelta = new Vector2(200, 100);
        // A pivot at the corner, placed at the origin, makes the screen span 0 to 200 and 0 to 100
        // in world space.
        screen.Pivot = Vector2.Zero;
        screen.LocalPosition = Vector3.Zero;
        var child = NewRect("child", screen);
        // Both anchors at one point mean that the size delta is the size itself.
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(20, 10);
        child.AnchoredPosition = new Vector2(-5, -5);

        // The anchor at (200, 100) shifted by (-5, -5) puts the top right corner at (195, 95);
        // taking off 20 and 10 gives (175, 85) at the bottom left.
        Assert.Equal(
            [new Vector3(175, 85, 0), new Vector3(175, 95, 0), new Vector3(195, 95, 0), new Vector3(195, 85, 0)],
            child.GetWorldCorners());
    }

    [Fact]
    public void Setting_anchors_or_pivot_keeps_anchored_position_and_size_delta()
    {
        var parent = NewRect("p");
        parent.SizeDelta = new Vector2(400, 400);
        var child = NewRect("c", parent);
        child.AnchoredPosition = new Vector2(10, 20);
        child.SizeDelta = new Vector2(30, 40);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(0.5f, 0.5f);
        child.Pivot = Vector2.One;
        Assert.Equal(new Vector2(10, 20), child.AnchoredPosition);
        Assert.Equal(new Vector2(30, 40), child.SizeDelta);
        // The anchors span half the parent, 200 each way, so the size is 200 + 30 by 200 + 40.
        // With the pivot at the top right, the rectangle lies wholly at negative coordinates.
        Assert.Equal(new Rect(-230, -240, 230, 240), child.Rect);
    }

    [Fact]
    public void Size_along_an_axis_is_set_with_the_current_anchors()
    {
        var parent = NewRect("p");
        parent.SizeDelta = new Vector2(400, 400);
        var child = NewRect("c", parent);
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        Assert.Equal(150, child.Rect.Width);
        // The anchors span 200 of the parent's 400, so a width of 150 needs a delta of 150 - 200 =
        // -50.
        Assert.Equal(-50, child.SizeDelta.X);
    }
}
