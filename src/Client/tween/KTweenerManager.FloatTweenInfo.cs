namespace KTween;

public static partial class KTweenerManager
{
    /// <summary>The current value of a double number tween.</summary>
    public struct FloatTweenInfo
    {
        public double value;
    }
}
