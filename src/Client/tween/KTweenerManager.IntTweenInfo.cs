namespace KTween;

public static partial class KTweenerManager
{
    /// <summary>The current value of a 64-bit number tween.</summary>
    public struct IntTweenInfo
    {
        public long value;
    }
}
