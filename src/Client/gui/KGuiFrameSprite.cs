using Engine;
using Engine.Assets;

namespace KGui;

/// <summary>Animates the image beside it through a list of icon names, each shown for its own time.</summary>
[TemplateComponent]
public class KGuiFrameSprite : Behaviour
{
    public struct FrameSprite
    {
        public string spriteName;
        /// <summary>Seconds of game time the frame stays.</summary>
        public float time;
    }

    public int m_SpriteIndex;
    public float m_NextTime;
    public bool m_IsUpdating = true;
    public KGuiImage? m_Image;
    public FrameSprite[] m_Sprites = [];

    public FrameSprite[] Sprites
    {
        get => m_Sprites;
        set => m_Sprites = value ?? [];
    }

    public KGuiImage? Target
    {
        get
        {
            if (!Alive(m_Image))
                m_Image = SceneObject.GetComponent<KGuiImage>();
            return m_Image;
        }
    }

    public bool IsUpdating
    {
        get => m_IsUpdating;
        set => m_IsUpdating = value;
    }

    /// <summary>One frame per name, each shown for <paramref name="spaceTime"/> seconds; the position is kept.</summary>
    public void Set(string[] sprites, float spaceTime) =>
        m_Sprites = (sprites ?? []).Select(name => new FrameSprite { spriteName = name, time = spaceTime }).ToArray();

    protected override void OnUpdate()
    {
        if (!m_IsUpdating || Time.GameTime <= m_NextTime || m_Sprites.Length == 0 || Target is not { } image)
            return;
        if (m_SpriteIndex >= m_Sprites.Length)
            m_SpriteIndex = 0;
        var frame = m_Sprites[m_SpriteIndex];
        if (!string.IsNullOrEmpty(frame.spriteName))
        {
            image.SpriteName = frame.spriteName;
            m_NextTime = Time.GameTime + frame.time;
        }
        m_SpriteIndex++;
    }
}
