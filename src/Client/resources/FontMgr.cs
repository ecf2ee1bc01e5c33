using Engine;
using Engine.Assets;

/// <summary>The fonts by name; a lookup that found nothing is remembered as none.</summary>
public static class FontMgr
{
    private static readonly Dictionary<string, Font?> m_Fonts = new(StringComparer.Ordinal);

    /// <summary>The registered font (or registered none); otherwise the built-in font of that name, registered.</summary>
    public static Font? GetPackageFont(string name)
    {
        if (m_Fonts.TryGetValue(name, out var known))
            return known;
        Font? font = null;
        try
        {
            font = World.Current.Package?.Load<Font>(name);
        }
        catch (TemplateFormatException e)
        {
            Debugger.LogError(e.Message);
        }
        if (font is null)
            EngineLog.Error("Load Font From Resources error!!!" + name);
        m_Fonts[name] = font;
        return font;
    }

    public static void SetFont(string name, Font? font) => m_Fonts[name] = font;

    internal static void Reset() => m_Fonts.Clear();
}
