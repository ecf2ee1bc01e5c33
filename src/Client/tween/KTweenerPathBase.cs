/*
 * Holds the state and flow common to path tweeners, while a subclass supplies the coordinate space
 * through PositionOf, Place and Move. Init stores the start through PositionOf, DOPlay prepares
 * the points and passes them to Move, and OnRestore hands the stored start to Place. Init
 * therefore has to run before either of the others.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>What the world and local path tweeners share: the points, the path kind and mode, the resolution.</summary>
public abstract class KTweenerPathBase : KTweenerBase
{
    private Vector3 m_BeginPos;
    private Vector3[]? m_ToPath;
    private int m_PathType;
    private int m_PathMode = 1;
    private int m_Resolution = 10;

    public Vector3[]? ToPath { get => m_ToPath; set => m_ToPath = value; }
    public int PathType { get => m_PathType; set => m_PathType = value; }
    public int PathMode { get => m_PathMode; set => m_PathMode = value; }
    public int Resolution { get => m_Resolution; set => m_Resolution = value; }

    /// <summary>The position the path moves: the world or the local one.</summary>
    protected abstract Vector3 PositionOf(Transform target);

    protected abstract void Place(Transform target, Vector3 position);

    /// <summary>
    /// The enum types are written in full because the int properties PathType and PathMode of this
    /// class hide their short names.
    /// </summary>
    protected abstract Tween Move(Transform target, Vector3[] points, float duration, Engine.Tweening.PathType type, Engine.Tweening.PathMode mode, int resolution);

    protected override void OnToJson(ref JsonObject json) => TweenerPath.Write(json, m_ToPath, m_PathType, m_PathMode, m_Resolution);

    protected override void OnJsonTo(JsonObject json) => TweenerPath.Read(json, ref m_ToPath, ref m_PathType, ref m_PathMode, ref m_Resolution);

    public override void Init()
    {
        if (HasTarget) m_BeginPos = PositionOf(m_Target!);
    }

    protected override void OnRestore() => Place(m_Target!, m_BeginPos);

    protected override bool CheckValid(out string? errorInfo)
    {
        errorInfo = m_ToPath is { Length: > 0 } ? null : TweenerPath.Empty;
        return errorInfo is null;
    }

    protected override Tween? DOPlay()
    {
        // Repeats the empty-path test of CheckValid, so a call that did not validate first yields
        // null instead of a tween without points.
        if (!HasTarget || m_ToPath is not { Length: > 0 }) return null;
        // Uses the position captured by Init, not the current one, together with the relative
        // flag.
        return Move(m_Target!, TweenerPath.Points(m_ToPath, m_IsIncr, m_BeginPos), m_Duration,
            (Engine.Tweening.PathType)m_PathType, (Engine.Tweening.PathMode)m_PathMode, m_Resolution);
    }
}
