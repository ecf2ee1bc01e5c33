using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the local position through points, from where the object stands.</summary>
public sealed class KTweenerLocalPath : KTweenerBase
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

    public override KTweenerType TweenerType => KTweenerType.LocalPath;

    protected override void OnToJson(ref JsonObject json) => TweenerPath.Write(json, m_ToPath, m_PathType, m_PathMode, m_Resolution);

    protected override void OnJsonTo(JsonObject json) => TweenerPath.Read(json, ref m_ToPath, ref m_PathType, ref m_PathMode, ref m_Resolution);

    public override void Init()
    {
        if (HasTarget) m_BeginPos = m_Target!.LocalPosition;
    }

    protected override void OnRestore() => m_Target!.LocalPosition = m_BeginPos;

    protected override bool CheckValid(out string? errorInfo)
    {
        errorInfo = m_ToPath is { Length: > 0 } ? null : TweenerPath.Empty;
        return errorInfo is null;
    }

    protected override Tween? DOPlay()
    {
        if (!HasTarget || m_ToPath is not { Length: > 0 }) return null;
        return m_Target!.TweenLocalPath(TweenerPath.Points(m_ToPath, m_IsIncr, m_BeginPos), m_Duration,
            (Engine.Tweening.PathType)m_PathType, (Engine.Tweening.PathMode)m_PathMode, m_Resolution);
    }
}
