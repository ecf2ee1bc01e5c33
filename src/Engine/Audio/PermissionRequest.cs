namespace Engine.Audio;

/// <summary>A pending request for the microphone permission; the answer comes on a later frame.</summary>
public sealed class PermissionRequest
{
    private readonly MicrophoneState state;
    private readonly int askedInFrame;
    private bool answered;

    internal PermissionRequest(MicrophoneState state, int frame)
    {
        this.state = state;
        askedInFrame = frame;
    }

    public bool IsDone
    {
        get
        {
            if (!answered && state.Clock.FrameCount > askedInFrame)
            {
                answered = true;
                state.HasPermission = state.GrantsPermission;
            }
            return answered;
        }
    }
}
