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
