/*
 * Loads GUI assets by key from the current world's package. Every load except the background one
 * goes through Load, which gives null when there is no package or a template is malformed. Fonts
 * stay in a cache shared by all instances, while modules and materials are made anew on each
 * request. Background loads run as tasks on a host object created at first use and report through
 * the caller's callback.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace KGui;

/// <summary>
/// The resource operator over the built-in resources only, serving until the game host installs the game's
/// operator. It is a plain object; its background loads run as per-frame tasks on a host object of its own.
/// </summary>
public class KGuiDefaultOperator : IKGuiOperator
{
    private static readonly Dictionary<string, Font?> m_Fonts = new(StringComparer.Ordinal);
    private TaskHost? m_TaskHost;

    public Font? Font => GetFont(KGuiResourceKeys.DefaultFont);

    /// <summary>The font of that name, cached; a missing font is remembered as missing.</summary>
    public Font? GetFont(string fontName)
    {
        // Tests for the key, not for a null value: a failed first load stores null, and the second
        // call returns that null without loading again.
        if (!m_Fonts.TryGetValue(fontName, out var font))
            m_Fonts[fontName] = font = Load(fontName, typeof(Font)) as Font;
        return font;
    }

    public SceneObject? LoadGuiMoudle(string name)
    {
        if (Load(KGuiResourceKeys.GuiFolder + name, typeof(Template)) is not Template template)
            return null;
        var instance = template.Instantiate();
        instance.Name = name;
        return instance;
    }

    public JsonNode? LoadIconConfig() =>
        Load(KGuiResourceKeys.IconConfig, typeof(TextResource)) is TextResource text ? JsonNode.Parse(text.Text) : null;

    public string? LoadTweener(string tweenName)
    {
        string path = KGuiResourceKeys.TweenerFolder + tweenName;
        if (Load(path, typeof(TextResource)) is TextResource text)
            return text.Text;
        EngineLog.Error("cont find file::" + path);
        return null;
    }

    public void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        Host().StartTask(LoadLater(assetName, assetPath, type, callback));

    /// <summary>
    /// The callback runs before this method returns, and gets null when nothing was loaded.
    /// </summary>
    public void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        callback(assetName, Load(assetPath, type));

    public Material? GrayMaterial => NewMaterial(KGuiResourceKeys.Gray);
    public Material? SkeletonMaterial => NewMaterial(KGuiResourceKeys.Skeleton);
    public Material? SkeletonGrayMaterial => NewMaterial(KGuiResourceKeys.SkeletonGray);
    public Material? HoleMaterial => NewMaterial(KGuiResourceKeys.Hole);
    public Material? HoleRectMaterial => NewMaterial(KGuiResourceKeys.HoleRect);
    public Material? BlurMaterial => NewMaterial(KGuiResourceKeys.Blur);
    public Material? DefaultTextureMaterial => NewMaterial(KGuiResourceKeys.DefaultTexture);

    /// <summary>
    /// Copies the loaded material, so each read of a material property gives a separate instance; a
    /// caller that needs the same one again must keep it.
    /// </summary>
    private static Material? NewMaterial(string name) =>
        Load(KGuiResourceKeys.Folder + name, typeof(Material)) is Material material ? new Material(material) : null;

    private static Asset? Load(string key, Type type)
    {
        // Only a template format error is logged and turned into null; other exceptions reach the
        // caller.
        try
        {
            return World.Current.Package?.Load(key, type);
        }
        catch (TemplateFormatException e)
        {
            Debugger.LogError(e.Message);
            return null;
        }
    }

    private static IEnumerator LoadLater(string assetName, string assetPath, Type type, Action<string, object?> callback)
    {
        var request = World.Current.Package?.LoadAsync(assetPath, type);
        // Without a package the request is null, so the loop is skipped and the callback gets
        // null; otherwise the task checks once a frame until the load is done.
        while (request is { IsDone: false })
            yield return null;
        callback(assetName, request?.Asset);
        yield return null;
    }

    private TaskHost Host()
    {
        // A destroyed host is replaced here, and the new one is kept across scene loads so that
        // pending loads can outlive a scene change.
        if (!EngineObject.Alive(m_TaskHost))
        {
            m_TaskHost = new SceneObject(nameof(KGuiDefaultOperator)).AddComponent<TaskHost>();
            EngineObject.KeepAcrossSceneLoads(m_TaskHost);
        }
        return m_TaskHost!;
    }

    /// <summary>The object whose frames run the operator's background loads.</summary>
    private sealed class TaskHost : Behaviour
    {
    }
}
