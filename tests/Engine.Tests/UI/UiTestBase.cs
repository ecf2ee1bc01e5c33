using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A world with a 750 x 1334 frame drawn in memory and helpers to build UI in it.</summary>
public abstract class UiTestBase : EngineTestBase
{
    protected UiTestBase()
    {
        Backend = new HeadlessBackend(750, 1334);
        World.Graphics.Backend = Backend;
    }

    protected HeadlessBackend Backend { get; }

    /// <summary>An overlay canvas covering the frame (one unit per pixel, origin of the canvas at its centre).</summary>
    protected Canvas MakeCanvas(string name = "Canvas", int order = 0)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    protected static T Add<T>(Component parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    protected static RectTransform RectOf(Component c) => (RectTransform)c.Transform;
}
