namespace Engine.UI;

/// <summary>
/// The sizes a rectangle offers to layout, combined over the layout elements on its object: per value, the
/// element with the highest priority that gives one (zero or more; flexible above zero) wins. A preferred size is
/// never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var pick = new Pick(defaultValue);
        foreach (var component in rect.SceneObject.Components)
            if (component is ILayoutElement element && component is not Behaviour { IsActiveAndEnabled: false })
                pick.Offer(property(element), element.LayoutPriority);
        return pick.Result;
    }

    /// <summary>The minimum, preferred and flexible size along an axis, in one pass over the layout elements.</summary>
    public static (float Min, float Preferred, float Flexible) GetSizes(RectTransform rect, int axis)
    {
        Pick min = new(0), preferred = new(0), flexible = new(0);
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is not ILayoutElement element || component is Behaviour { IsActiveAndEnabled: false }) continue;
            var priority = element.LayoutPriority;
            min.Offer(axis == 0 ? element.MinWidth : element.MinHeight, priority);
            preferred.Offer(axis == 0 ? element.PreferredWidth : element.PreferredHeight, priority);
            flexible.Offer(axis == 0 ? element.FlexibleWidth : element.FlexibleHeight, priority);
        }
        return (min.Result, MathF.Max(min.Result, preferred.Result), flexible.Result);
    }

    /// <summary>One size being chosen among the elements: the highest priority that gives one wins, then the largest.</summary>
    private struct Pick(float defaultValue)
    {
        private int priority = int.MinValue;

        public float Result { get; private set; } = defaultValue;

        public void Offer(float value, int valuePriority)
        {
            if (value < 0) return;
            if (valuePriority > priority)
            {
                Result = value;
                priority = valuePriority;
            }
            else if (valuePriority == priority && value > Result)
            {
                Result = value;
            }
        }
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var component in rect.SceneObject.Components)
            if (component is ILayoutIgnorer { IgnoreLayout: true } && component is not Behaviour { IsActiveAndEnabled: false })
                return true;
        return false;
    }
}
