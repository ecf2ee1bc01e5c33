namespace Engine.UI;

/// <summary>Which way a slider or scrollbar's value grows.</summary>
public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

internal static class SliderAxes
{
    public static int Axis(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the anchors of a rectangle along one axis, leaving the other axis.</summary>
    public static void SetAnchors(RectTransform rect, int axis, float min, float max)
    {
        var aMin = rect.AnchorMin;
        var aMax = rect.AnchorMax;
        if (axis == 0) { aMin.X = min; aMax.X = max; } else { aMin.Y = min; aMax.Y = max; }
        rect.AnchorMin = aMin;
        rect.AnchorMax = aMax;
    }

    /// <summary>Where a pointer lies along a rectangle's axis, 0 at its start and 1 at its end.</summary>
    public static bool PointerFraction(RectTransform area, PointerEventData data, int axis, out float fraction)
    {
        fraction = 0;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, data.Position, data.PressEventCamera, out var local)) return false;
        var r = area.Rect;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return false;
        fraction = Mathf.Clamp01(((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size);
        return true;
    }

    /// <summary>Swaps a rectangle's layout along an axis for a reversed direction.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis)
    {
        var pivot = rect.Pivot;
        var position = rect.AnchoredPosition;
        var aMin = rect.AnchorMin;
        var aMax = rect.AnchorMax;
        if (axis == 0)
        {
            pivot.X = 1 - pivot.X; position.X = -position.X;
            (aMin.X, aMax.X) = (1 - aMax.X, 1 - aMin.X);
        }
        else
        {
            pivot.Y = 1 - pivot.Y; position.Y = -position.Y;
            (aMin.Y, aMax.Y) = (1 - aMax.Y, 1 - aMin.Y);
        }
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.AnchorMin = aMin;
        rect.AnchorMax = aMax;
    }
}
