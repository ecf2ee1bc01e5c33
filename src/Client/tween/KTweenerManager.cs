using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using KGui;

namespace KTween;

/// <summary>
/// The tween definitions "Dev/Tween/" + name, parsed once and cached; the factory of tweeners by type number; the
/// lookup that loads a definition into the group on a scene object; number tweens for the scripts.
/// </summary>
public static partial class KTweenerManager
{
    private const string Folder = "Dev/Tween/";

    private static readonly Dictionary<string, JsonNode> m_TweenerList = [];

    /// <summary>The group on the target's scene object (added when it has none), loaded with the named definition.</summary>
    public static KTweener GetKTweener(this Transform target, string tweenName)
    {
        var definition = GetKTweenerJson(tweenName);
        var group = target.SceneObject.GetComponent<KTweener>() ?? target.SceneObject.AddComponent<KTweener>();
        group.JsonTo(definition);
        group.Name = tweenName;
        return group;
    }

    /// <summary>
    /// The parsed definition, or none when it is missing, empty or does not parse (logged with its name); only a
    /// parsed one is cached.
    /// </summary>
    public static JsonNode? GetKTweenerJson(string tweenName)
    {
        if (m_TweenerList.TryGetValue(tweenName, out var cached)) return cached;
        var text = LoadMgr.LoadText(Folder + tweenName);
        if (string.IsNullOrEmpty(text)) return null;
        JsonNode? definition;
        try
        {
            definition = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            EngineLog.Error("tween json error: " + tweenName + ": " + e.Message);
            return null;
        }
        if (definition is null) return null;
        m_TweenerList[tweenName] = definition;
        return definition;
    }

    public static KTweenerBase? Create(KTweenerType type) => type switch
    {
        KTweenerType.Scale => new KTweenerScale(),
        KTweenerType.ScaleX => new KTweenerScaleX(),
        KTweenerType.ScaleY => new KTweenerScaleY(),
        KTweenerType.ScaleZ => new KTweenerScaleZ(),
        KTweenerType.Angle => new KTweenerAngle(),
        KTweenerType.AngleX => new KTweenerAngleX(),
        KTweenerType.AngleY => new KTweenerAngleY(),
        KTweenerType.AngleZ => new KTweenerAngleZ(),
        KTweenerType.LocalAngle => new KTweenerLocalAngle(),
        KTweenerType.LocalAngleX => new KTweenerLocalAngleX(),
        KTweenerType.LocalAngleY => new KTweenerLocalAngleY(),
        KTweenerType.LocalAngleZ => new KTweenerLocalAngleZ(),
        KTweenerType.Path => new KTweenerPath(),
        KTweenerType.LocalPath => new KTweenerLocalPath(),
        KTweenerType.AnchorPos => new KTweenerAnchorPos(),
        KTweenerType.AnchorPosX => new KTweenerAnchorPosX(),
        KTweenerType.AnchorPosY => new KTweenerAnchorPosY(),
        KTweenerType.AnchorPos3D => new KTweenerAnchorPos3D(),
        KTweenerType.AnchorMax => new KTweenerAnchorMax(),
        KTweenerType.AnchorMin => new KTweenerAnchorMin(),
        KTweenerType.Pivot => new KTweenerPivot(),
        KTweenerType.PivotX => new KTweenerPivotX(),
        KTweenerType.PivotY => new KTweenerPivotY(),
        KTweenerType.Size => new KTweenerSize(),
        KTweenerType.Width => new KTweenerWidth(),
        KTweenerType.Height => new KTweenerHeight(),
        KTweenerType.Color => new KTweenerColor(),
        KTweenerType.ColorR => new KTweenerColorR(),
        KTweenerType.ColorG => new KTweenerColorG(),
        KTweenerType.ColorB => new KTweenerColorB(),
        KTweenerType.Alpha => new KTweenerAlpha(),
        KTweenerType.TextNumber => new KTweenerTextNumber(),
        KTweenerType.Text => new KTweenerText(),
        KTweenerType.FontSize => new KTweenerFontSize(),
        KTweenerType.LineSpace => new KTweenerLineSpace(),
        KTweenerType.Fill => new KTweenerFill(),
        KTweenerType.Gradient => new KTweenerGradient(),
        KTweenerType.ShakeAnchorPos => new KTweenerShakeAnchorPos(),
        _ => null,
    };

    /// <summary>
    /// A tweener of the record's "type", filled from the record; none, with a log, for a type that names no tweener.
    /// A record whose values are of the wrong kind raises a <see cref="FormatException"/>.
    /// </summary>
    public static KTweenerBase? Create(JsonObject json)
    {
        var typeNode = TweenerJson.Present(json, "type") ?? throw new FormatException("it has no \"type\"");
        var type = TweenerJson.Long(typeNode, "type");
        var tweener = type is >= int.MinValue and <= int.MaxValue ? Create((KTweenerType)type) : null;
        if (tweener is null)
        {
            EngineLog.Error("unknown tweener type: " + type);
            return null;
        }
        tweener.JsonTo(json);
        return tweener;
    }

    /// <summary>The frame-animation component of the image widget's object, added first when it has none.</summary>
    public static KGuiFrameSprite AddFrameAnimation(this KGuiImage target) =>
        target.SceneObject.GetComponent<KGuiFrameSprite>() ?? target.SceneObject.AddComponent<KGuiFrameSprite>();

    /// <summary>Empties the definition cache, so changed resources are read again.</summary>
    public static void Clean() => m_TweenerList.Clear();

    public static Tween IntTween(long from, long to, float duration, Action<long>? onUpdate, Action? onFinish)
    {
        var info = new IntTweenInfo { value = from };
        var tween = Tweens.To(() => info.value, value => info.value = value, to, duration);
        return Report(tween, onUpdate is null ? null : () => onUpdate(info.value), onFinish);
    }

    public static Tween FloatTween(double from, double to, float duration, Action<double>? onUpdate, Action? onFinish)
    {
        var info = new FloatTweenInfo { value = from };
        var tween = Tweens.To(() => info.value, value => info.value = value, to, duration);
        return Report(tween, onUpdate is null ? null : () => onUpdate(info.value), onFinish);
    }

    private static Tween Report(Tween tween, Action? onUpdate, Action? onFinish)
    {
        if (onUpdate is not null) tween.OnUpdate = onUpdate;
        if (onFinish is not null) tween.OnComplete = onFinish;
        return tween;
    }
}
