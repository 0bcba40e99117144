namespace Engine;

/// <summary>
/// A clip for the video stand-in: a title card (a text on a colour, or on a named image) shown for a duration.
/// </summary>
public sealed class VideoClip
{
    public VideoClip(string name, string text, float duration, Color background, string? imageName = null)
    {
        Name = name ?? string.Empty;
        Text = text ?? string.Empty;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Background = background;
        ImageName = imageName;
    }

    public string Name { get; }

    public string Text { get; }

    /// <summary>Seconds the card is shown.</summary>
    public float Duration { get; }

    public Color Background { get; }

    /// <summary>An image drawn behind the text instead of the plain colour, or null.</summary>
    public string? ImageName { get; }

    public Color TextColor { get; init; } = Color.White;
}

/// <summary>
/// The video player stand-in: it "plays" a <see cref="VideoClip"/> as a timed title card in unscaled time.
/// <see cref="Play"/> prepares the clip (raising <see cref="Prepared"/> in the next frame), then starts it
/// (<see cref="Started"/>), raises <see cref="FrameReady"/> for every shown frame while
/// <see cref="SendFrameReadyEvents"/> is on, and <see cref="EndReached"/> once the duration has passed.
/// <see cref="Stop"/> ends playback at once without the end event, which is how a skip works.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Frames a second of the card's frame counter.</summary>
    public const float FrameRate = 30f;

    private enum State
    {
        Idle,
        Preparing,
        Playing,
    }

    private State state;
    private double time;
    private long frame = -1;

    public VideoClip? Clip { get; set; }

    /// <summary>Whether the card covers the whole screen (the renderer draws it over everything).</summary>
    public bool FullScreen { get; set; } = true;

    /// <summary>Raise <see cref="FrameReady"/> for each new frame (off by default).</summary>
    public bool SendFrameReadyEvents { get; set; }

    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer>? Started;

    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>Raised when the clip played to its end (not after <see cref="Stop"/>).</summary>
    public event Action<VideoPlayer>? EndReached;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying => state == State.Playing;

    /// <summary>Seconds played of the current clip.</summary>
    public double Time => time;

    /// <summary>The frame now shown, or -1.</summary>
    public long Frame => frame;

    public double Length => Clip?.Duration ?? 0.0;

    /// <summary>The card to draw now, or null when nothing is showing.</summary>
    public VideoClip? ShowingCard => state == State.Playing ? Clip : null;

    /// <summary>Starts preparing and playing the clip; without a clip nothing plays.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            Log.Warning($"video player on {Name}: no clip to play");
            return;
        }
        if (state != State.Idle) return;
        time = 0;
        frame = -1;
        state = State.Preparing;
    }

    /// <summary>Ends playback at once, without <see cref="EndReached"/>; the next <see cref="Play"/> starts over.</summary>
    public void Stop()
    {
        state = State.Idle;
        IsPrepared = false;
        time = 0;
        frame = -1;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        switch (state)
        {
            case State.Preparing:
                IsPrepared = true;
                Raise(Prepared, "Prepared");
                if (state != State.Preparing) return;
                state = State.Playing;
                Begin();
                break;
            case State.Playing:
                time += Engine.Time.UnscaledDeltaTime;
                var clip = Clip;
                if (clip == null || time >= clip.Duration)
                {
                    time = clip?.Duration ?? 0;
                    state = State.Idle;
                    IsPrepared = false;
                    Raise(EndReached, "EndReached");
                    return;
                }
                ShowFrame((long)(time * FrameRate));
                break;
        }
    }

    private void Begin()
    {
        Raise(Started, "Started");
        if (state == State.Playing) ShowFrame(0);
    }

    private void ShowFrame(long index)
    {
        if (index == frame) return;
        frame = index;
        if (!SendFrameReadyEvents) return;
        try
        {
            FrameReady?.Invoke(this, index);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"video player on {Name}: FrameReady handler");
        }
    }

    private void Raise(Action<VideoPlayer>? handler, string what)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"video player on {Name}: {what} handler");
        }
    }
}
