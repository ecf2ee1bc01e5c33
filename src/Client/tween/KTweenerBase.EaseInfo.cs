using Engine;
using Engine.Tweening;

namespace KTween;

public abstract partial class KTweenerBase
{
    /// <summary>The ease of a tweener: an ease number, or a curve that replaces it while the curve has keys.</summary>
    public class EaseInfo
    {
        private int m_Ease = (int)Engine.Tweening.Ease.Linear;
        private AnimationCurve? m_Curve;
        private Func<float, float, float, float, float>? m_EaseFunction;

        /// <summary>The ease number; setting it drops the curve.</summary>
        public int Ease
        {
            get => m_Ease;
            set
            {
                m_Ease = value;
                m_Curve = null;
            }
        }

        /// <summary>The curve; setting it makes the ease number linear.</summary>
        public AnimationCurve? Cure
        {
            get => m_Curve;
            set
            {
                m_Curve = value;
                m_Ease = (int)Engine.Tweening.Ease.Linear;
            }
        }

        /// <summary>Kept for the scripts; no tween is eased by it.</summary>
        public Func<float, float, float, float, float>? EaseFunction
        {
            get => m_EaseFunction;
            set => m_EaseFunction = value;
        }

        internal bool HasCurve => m_Curve is { Length: > 0 };

        public void SetToTweener(Tween tween)
        {
            if (HasCurve) tween.Curve = m_Curve;
            else tween.Ease = (Engine.Tweening.Ease)m_Ease;
        }
    }
}
