namespace Engine.UI;

/// <summary>A generated line: index of its first character, its height and its top in local units (y up).</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public int Height;
    public float TopY;
    public float LeadingHeight;
}

/// <summary>A generated character: its pen position (x, line top) and its advance.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}
