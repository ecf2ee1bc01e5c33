/*
 * Runs a UI graphic's colour through a list of colour keys taken from the Colors property or from
 * the "colors" array of a record. Init keeps the graphic's colour only so that OnRestore can put
 * it back; it is not handed to the tween. A null or empty list counts as nothing to play:
 * CheckValid reports it and DOPlay returns null.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Utility;

namespace KTween;

/// <summary>Runs the colour of the object's UI graphic through colour keys, one linear step per key.</summary>
public sealed class KTweenerGradient : KTweenerBase
{
    private const string NoGraphic = "cont find Graphic component!!";

    private Color m_StartColor = Color.Clear;
    private GradientColorKey[]? m_Colors;

    public GradientColorKey[]? Colors { get => m_Colors; set => m_Colors = value; }

    public override KTweenerType TweenerType => KTweenerType.Gradient;

    protected override void OnToJson(ref JsonObject json)
    {
        // With no keys the entry is left out, and reading such a record leaves the reader's
        // current colours untouched.
        if (m_Colors is not { Length: > 0 }) return;
        json["colors"] = new JsonArray(m_Colors.Select(k => (JsonNode)new JsonObject
        {
            ["color"] = Utils.ColorJson(k.Color),
            ["time"] = Utils.Number(k.Time),
        }).ToArray());
    }

    protected override void OnJsonTo(JsonObject json)
    {
        if (TweenerJson.Present(json, "colors") is not { } colors) return;
        // ToArray parses every key before the assignment, so a malformed one throws here and the
        // previous colours stay in place.
        m_Colors = TweenerJson.Array(colors, "colors").Select(Key).ToArray();
    }

    public override void Init()
    {
        if (Need<Graphic>(NoGraphic, withName: false) is { } graphic) m_StartColor = graphic.Color;
    }

    protected override void OnRestore()
    {
        if (Need<Graphic>(NoGraphic, withName: false) is { } graphic) graphic.Color = m_StartColor;
    }

    protected override bool CheckValid(out string? errorInfo)
    {
        errorInfo = m_Colors is { Length: > 0 } ? null : "colors is empty!!";
        return errorInfo is null;
    }

    protected override Tween? DOPlay()
    {
        if (!HasTarget || m_Colors is not { Length: > 0 }) return null;
        return Need<Graphic>(NoGraphic, withName: false)?.TweenGradientColor(new Gradient(m_Colors), m_Duration);
    }

    /// <summary>
    /// Both parts of a key are required; a missing one raises a FormatException that names it
    /// rather than falling back to a default.
    /// </summary>
    private static GradientColorKey Key(JsonNode? node)
    {
        if (node is not JsonObject key) throw new FormatException("\"colors\" holds a key that is not an object");
        var color = TweenerJson.Present(key, "color") ?? throw new FormatException("a key of \"colors\" has no \"color\"");
        var time = TweenerJson.Present(key, "time") ?? throw new FormatException("a key of \"colors\" has no \"time\"");
        return new GradientColorKey(TweenerJson.Color(color, "color"), (float)TweenerJson.Double(time, "time"));
    }
}
