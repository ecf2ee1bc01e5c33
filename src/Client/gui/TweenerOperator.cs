using System.Text.Json.Nodes;
using Engine;

namespace KGui;

/// <summary>The seam that receives a named GUI tween definition with the transform to play it on.</summary>
public static class TweenerOperator
{
    /// <summary>Plays nothing: how a named definition would be played is not decided.</summary>
    public static void Start(Transform transform, JsonNode? tweener)
    {
    }
}
