using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Video;

namespace KGui;

/// <summary>
/// Plays a video into a texture widget, its sound through an audio source on the same object, and tells the script
/// once when the video is done: by frame number, by playing time, or at the clip's end.
/// </summary>
public class KGuiMovie : Behaviour
{
    public KGuiTexture? TextureNode { get; set; }
    public RenderTexture? mTexture;
    public VideoPlayer? MoviePlayer { get; set; }
    public Action? mOnPlayDone;
    public int mFrameCount;
    public float mDoneTime;
    public AudioSource? AudioSource { get; set; }

    private string mUrl = "";

    /// <summary>
    /// Plays <paramref name="movieUrl"/> (an https address or a file of the package) into a new
    /// <paramref name="width"/> x <paramref name="height"/> texture shown by <paramref name="textureNode"/>. A size
    /// outside 1..4096 or another address is logged and plays nothing (answering none); a second call on one widget
    /// reuses its component, player and audio source and releases the texture of the first.
    /// </summary>
    public static KGuiMovie? PlayMovie(KGuiTexture? textureNode, string movieUrl, int width, int height, int frameCount, float time, Action? onPlayDone)
    {
        if (textureNode is null || !Alive(textureNode.m_CachedObj))
        {
            EngineLog.Error($"KGuiMovie.PlayMovie: there is no texture widget to play {movieUrl} in");
            return null;
        }
        if (width < 1 || height < 1 || width > RenderTexture.MaxSize || height > RenderTexture.MaxSize)
        {
            EngineLog.Error($"KGuiMovie.PlayMovie: the size {width} x {height} is outside 1..{RenderTexture.MaxSize}: {movieUrl}");
            return null;
        }
        if (VideoAddress.Resolve(movieUrl).Refusal is { } refusal)
        {
            EngineLog.Error("KGuiMovie.PlayMovie: " + refusal);
            return null;
        }
        var obj = textureNode.m_CachedObj;
        var movie = obj.GetComponent<KGuiMovie>() ?? obj.AddComponent<KGuiMovie>();
        movie.TextureNode = textureNode;
        movie.mOnPlayDone = onPlayDone;
        movie.mFrameCount = frameCount;
        movie.mDoneTime = time;
        movie.mUrl = movieUrl;

        var player = obj.GetComponent<VideoPlayer>() ?? obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        var audio = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.Pause();
        movie.MoviePlayer = player;
        movie.AudioSource = audio;

        movie.ReleaseTexture();
        movie.mTexture = new RenderTexture(width, height, 0, "movie");

        // A new address starts from scratch: the player forgets the clip it prepared before.
        player.Stop();
        player.Url = movieUrl;
        player.IsLooping = false;
        player.SetTargetAudioSource(0, audio);
        player.TargetTexture = movie.mTexture;
        textureNode.Texture = movie.mTexture.Texture;

        player.PrepareCompleted -= movie.OnPrepared;
        player.PrepareCompleted += movie.OnPrepared;
        player.Prepare();
        return movie;
    }

    /// <summary>Resumes a prepared video, or prepares it (playback then starts when it is prepared).</summary>
    public void Play()
    {
        if (MoviePlayer is null) return;
        if (MoviePlayer.IsPrepared) MoviePlayer.Play();
        else MoviePlayer.Prepare();
    }

    public void Stop() => MoviePlayer?.Stop();

    public void Pause() => MoviePlayer?.Pause();

    protected override void OnFixedUpdate()
    {
        if (mOnPlayDone is null || MoviePlayer is not { } player) return;
        var done = (mFrameCount >= 2 && player.Frame >= mFrameCount)
            || (mDoneTime > 1f && player.Time >= mDoneTime)
            || (player.FrameCount >= 2 && player.Frame >= (long)player.FrameCount);
        if (!done) return;
        var callback = mOnPlayDone;
        mOnPlayDone = null;
        callback();
    }

    protected override void OnDestroyed() => ReleaseTexture();

    private void OnPrepared(VideoPlayer player)
    {
        player.Play();
        EngineLog.Info(mUrl + ", " + player.FrameCount);
    }

    private void ReleaseTexture()
    {
        if (mTexture is { IsAlive: true } texture) texture.Release();
        mTexture = null;
    }
}
