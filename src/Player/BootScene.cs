using Engine;

namespace Player;

/// <summary>The first scene: one boot object carrying the start-up entry component.</summary>
public static class BootScene
{
    /// <summary>The boot object's name; host messages are addressed to it.</summary>
    public const string BootObjectName = "GameLogic";

    public static SceneObject Create() => new(BootObjectName, typeof(GameLogic));
}
