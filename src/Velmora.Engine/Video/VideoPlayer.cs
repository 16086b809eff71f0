using Velmora.Engine.Rendering;

namespace Velmora.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a texture, moving on with the frame time. <see cref="Prepare"/>
/// completes in a later frame (<see cref="IsPrepared"/>, <see cref="PrepareCompleted"/>) with the first
/// frame drawn; <see cref="Play"/> before that starts as soon as it is prepared.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoClip? clip;
    private Texture? target;
    private Texture? ownTexture;
    private long prepareRequestedFrame = -1;
    private bool playWhenPrepared;
    private long playStartedFrame = -1;
    private double time;
    private int shownFrame = -1;

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>
    /// Where frames are drawn; when unset, <see cref="Prepare"/> makes a texture of the clip's size.
    /// Setting it while prepared draws the current frame into the new texture.
    /// </summary>
    public Texture? TargetTexture
    {
        get => target;
        set
        {
            if (ReferenceEquals(target, value)) return;
            target = value;
            if (IsPrepared && target is not null) ShowFrame(Math.Max(0, shownFrame), force: true);
        }
    }

    /// <summary>The texture frames are drawn into (the target, or the player's own once prepared).</summary>
    public Texture? Texture => target ?? ownTexture;

    public bool PlayOnAwake { get; set; }

    public bool IsLooping { get; set; }

    public bool IsPrepared { get; private set; }

    public bool IsPreparing => prepareRequestedFrame >= 0 && !IsPrepared;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time => time;

    /// <summary>Index of the frame shown; -1 before the first one.</summary>
    public int Frame => shownFrame;

    public int FrameCount => clip?.FrameCount ?? 0;

    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when playback reaches the end of the clip, looping or not.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer>? PlaybackStarted;

    /// <summary>Asks for the clip to be made ready; it becomes prepared in a later frame.</summary>
    public void Prepare()
    {
        if (clip is null)
        {
            Log.Warning($"VideoPlayer on '{SceneObject?.Name}' has no clip to prepare");
            return;
        }
        if (IsPrepared || IsPreparing) return;
        prepareRequestedFrame = Engine.Time.FrameCount;
    }

    public void Play()
    {
        if (clip is null)
        {
            Log.Warning($"VideoPlayer on '{SceneObject?.Name}' has no clip to play");
            return;
        }
        if (!IsPrepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        if (time >= clip.Length - 1e-9)
        {
            time = 0;
            ShowFrame(0, force: false);
        }
        IsPlaying = true;
        IsPaused = false;
        playStartedFrame = Engine.Time.FrameCount;
        PlaybackStarted?.Invoke(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops, rewinds and drops the prepared state (as after a fresh clip).</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        playWhenPrepared = false;
        IsPrepared = false;
        prepareRequestedFrame = -1;
        time = 0;
        shownFrame = -1;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void Update()
    {
        if (clip is null) return;
        var frame = Engine.Time.FrameCount;
        if (IsPreparing && frame > prepareRequestedFrame) FinishPrepare();
        if (!IsPlaying || frame == playStartedFrame) return;

        time += Engine.Time.DeltaTime;
        var length = clip.Length;
        if (time >= length - 1e-9)
        {
            LoopPointReached?.Invoke(this);
            if (!IsPlaying || clip is null) return; // a handler stopped it
            if (IsLooping) time %= length;
            else
            {
                time = length;
                IsPlaying = false;
                ShowFrame(clip.FrameCount - 1, force: false);
                return;
            }
        }
        ShowFrame((int)Math.Floor(time * clip.FrameRate + 1e-9), force: false);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        ownTexture?.Dispose();
        ownTexture = null;
    }

    private void FinishPrepare()
    {
        if (clip is null) return;
        if (target is null && (ownTexture is null || ownTexture.Width != clip.Width || ownTexture.Height != clip.Height))
        {
            ownTexture?.Dispose();
            ownTexture = new Texture(clip.Width, clip.Height) { Name = clip.Name };
        }
        time = 0;
        ShowFrame(0, force: true);
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
        if (playWhenPrepared && IsPrepared)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    private void ShowFrame(int index, bool force)
    {
        if (clip is null || Texture is not { } texture) return;
        index = Math.Clamp(index, 0, clip.FrameCount - 1);
        if (!force && index == shownFrame) return;
        try { clip.RenderFrame(index, texture); }
        catch (Exception e) { Log.Exception(e); }
        shownFrame = index;
        texture.MarkChanged();
    }
}
