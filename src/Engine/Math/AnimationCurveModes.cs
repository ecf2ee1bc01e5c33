using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>How a curve continues before its first or after its last key; the numbers are the codes stored in curve definitions.</summary>
public enum WrapMode
{
    Default = 0,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>
/// The modes a curve carries for the definitions it is stored in: a wrap mode at each end and a tangent-mode code
/// per key (found by the key's time). Evaluation does not read them: a curve is held constant outside its keys.
/// </summary>
public static class AnimationCurveModes
{
    private sealed class Modes
    {
        public WrapMode Pre;
        public WrapMode Post;
        public readonly Dictionary<float, int> TangentModes = [];
    }

    private static readonly ConditionalWeakTable<AnimationCurve, Modes> Table = new();

    extension(AnimationCurve curve)
    {
        public WrapMode PreWrapMode
        {
            get => Table.GetOrCreateValue(curve).Pre;
            set => Table.GetOrCreateValue(curve).Pre = value;
        }

        public WrapMode PostWrapMode
        {
            get => Table.GetOrCreateValue(curve).Post;
            set => Table.GetOrCreateValue(curve).Post = value;
        }

        /// <summary>The tangent-mode code of the key at <paramref name="index"/>; 0 until one is set.</summary>
        public int GetTangentMode(int index) =>
            Table.GetOrCreateValue(curve).TangentModes.GetValueOrDefault(curve.Keys[index].Time);

        public void SetTangentMode(int index, int mode) =>
            Table.GetOrCreateValue(curve).TangentModes[curve.Keys[index].Time] = mode;
    }
}
