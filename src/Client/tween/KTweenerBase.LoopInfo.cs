using Engine.Tweening;

namespace KTween;

public abstract partial class KTweenerBase
{
    /// <summary>The loops of a tweener: the number of plays (0 applies none, negative plays forever) and the loop type.</summary>
    public class LoopInfo
    {
        private int m_Count;
        private int m_Type;

        public int Count
        {
            get => m_Count;
            set => m_Count = value;
        }

        public int Type
        {
            get => m_Type;
            set => m_Type = value;
        }

        public void SetToTweener(Tween tween) => tween.SetLoops(m_Count, (LoopType)m_Type);
    }
}
