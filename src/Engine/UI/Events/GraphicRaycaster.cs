/*
 * Walks the canvas's transform tree depth first and turns the graphics under the pointer into
 * RaycastResult entries. Raycast gathers the hits through Collect, then stamps each with the
 * sorting values of the canvas that decides its order. Results are appended in tree order to the
 * caller's list, which is neither cleared nor sorted here.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: active and enabled, raycast targets, the point inside
/// the rectangle, and every raycast filter above them agreeing (masks, canvas groups, alpha tests).
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>The camera whose screen the canvas is on (none for overlays).</summary>
    public Camera? EventCamera => Canvas?.ViewCamera;

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var camera = EventCamera;
        var depth = 0;
        var found = new List<(Graphic Graphic, int Depth)>();
        Collect(canvas.Transform, canvas, eventData.Position, camera, found, ref depth);
        foreach (var (graphic, d) in found)
        {
            var graphicCanvas = graphic.Canvas ?? canvas;
            var sortingCanvas = SortingCanvas(graphicCanvas);
            results.Add(new RaycastResult
            {
                SceneObject = graphic.SceneObject,
                Graphic = graphic,
                EventCamera = camera,
                ScreenPosition = eventData.Position,
                Depth = d,
                SortingLayer = sortingCanvas.CachedSortingLayerValue,
                SortingOrder = sortingCanvas.SortingOrder,
                Index = sortingCanvas.RenderOrder,
                Distance = camera is null ? 0 : Vector3.Distance(camera.Transform.Position, graphic.Transform.Position),
            });
        }
    }

    /// <summary>
    /// Climbs to the nearest canvas that is a sorting unit, so hits on a nested canvas that is not
    /// one report that ancestor's order; with none found, the starting canvas serves.
    /// </summary>
    private static Canvas SortingCanvas(Canvas canvas)
    {
        for (var c = canvas; c is not null; c = c.ParentCanvas)
            if (c.IsSortingUnit) return c;
        return canvas;
    }

    private void Collect(Transform node, Canvas canvas, Vector2 point, Camera? camera, List<(Graphic, int)> found, ref int depth)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf) return;
        // A nested object with its own enabled raycaster is skipped with its whole subtree, so one
        // raycaster does not report another's graphics. The root is exempt, or the walk would stop
        // at itself.
        if (node != canvas.Transform && obj.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) return;
        foreach (var component in obj.Components)
        {
            if (component is not Graphic g || !g.IsActiveAndEnabled) continue;
            // The number is taken before the hit tests, so missed graphics use one too: if only
            // the third graphic in tree order is hit, its depth is 2.
            var d = depth++;
            if (!g.RaycastTarget || g.CanvasRenderer.Cull) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, point, camera)) continue;
            if (IgnoreReversedGraphics && camera is not null && IsReversed(g, camera)) continue;
            if (g.Raycast(point, camera)) found.Add((g, d));
        }
        foreach (var child in node.Children) Collect(child, canvas, point, camera, found, ref depth);
    }

    /// <summary>
    /// A graphic turned 180 degrees from the camera gives a dot product of -1 and is reversed; one
    /// seen edge-on gives 0 and is not.
    /// </summary>
    private static bool IsReversed(Graphic g, Camera camera)
    {
        var forward = g.Transform.TransformDirection(Vector3.Forward);
        var cameraForward = camera.Transform.TransformDirection(Vector3.Forward);
        return Vector3.Dot(forward, cameraForward) < 0;
    }
}
