namespace Engine;

/// <summary>
/// Plays a clip on its scene object, mixed by the <see cref="AudioSystem"/>.
///
/// Behaviour that game code relies on:
/// <list type="bullet">
/// <item><see cref="Play"/> resumes a paused source where it stopped and starts any other one from
/// the beginning (a playing source restarts at 0).</item>
/// <item><see cref="Mute"/> silences without stopping: the play position keeps moving. Volume 0 is
/// the same for the ear and still counts as playing. <see cref="Pause"/> holds the position.</item>
/// <item><see cref="PlayOneShot"/> plays a clip once over whatever the source plays, at the source's
/// volume times the scale; one-shots overlap each other, follow the source's pitch, mute and pause,
/// and end with <see cref="Stop"/>. They do not count for <see cref="IsPlaying"/>.</item>
/// <item>The global pause (<see cref="AudioListener.Pause"/>) holds every source that does not set
/// <see cref="IgnoreListenerPause"/>; such a held source still reports <see cref="IsPlaying"/> and
/// goes on when the pause ends. The time scale does not touch audio.</item>
/// <item><see cref="PlayOnEnable"/> is off by default: a source added at run time stays silent
/// until told to play. Deactivating the object (or disabling the source) stops it and its
/// one-shots; enabling it again plays from the start only when <see cref="PlayOnEnable"/> is set.</item>
/// <item>Play and one-shots on a source that is not active and enabled do nothing but warn.</item>
/// </list>
/// </summary>
public sealed class AudioSource : Component
{
    internal enum PlayState { Stopped, Playing, Paused }

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    // Play state is the copy's own: a spawned copy starts stopped.
    [NonSerialized] internal PlayState state;
    [NonSerialized] internal double position;        // in clip frames
    [NonSerialized] internal float lastGain;         // gain at the end of the previous mix, for click-free changes
    [NonSerialized] internal bool gainValid;
    [NonSerialized] private double startOffset;      // a seek made while stopped, used by the next Play
    [NonSerialized] internal AudioSystem? system;

    /// <summary>The clip of <see cref="Play"/>. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
        }
    }

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate in [-3, 3]: 2 plays an octave up in half the time; negative plays backwards; 0 holds.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, -3f, 3f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnEnable { get; set; }
    /// <summary>Keep playing while the global audio pause is on.</summary>
    public bool IgnoreListenerPause { get; set; }
    /// <summary>Music: its loudness follows the player's music volume, not the effects volume.</summary>
    public bool IsMusic { get; set; }

    /// <summary>Started and neither stopped, paused nor finished (one-shots not counted).</summary>
    public bool IsPlaying => state == PlayState.Playing;
    public bool IsPaused => state == PlayState.Paused;

    /// <summary>Play position in seconds. Setting it while stopped sets where the next Play starts.</summary>
    public float Time
    {
        get
        {
            if (clip == null) return 0f;
            return (float)((state == PlayState.Stopped ? startOffset : position) / clip.SampleRate);
        }
        set
        {
            if (clip == null) return;
            double frames = Math.Clamp((double)(float.IsNaN(value) ? 0f : value) * clip.SampleRate, 0, clip.FrameCount - 1);
            if (state == PlayState.Stopped) startOffset = frames;
            else position = frames;
        }
    }

    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip == null) return;
        if (state == PlayState.Paused) { UnPause(); return; }
        position = startOffset > 0 ? startOffset : pitch < 0 ? clip.FrameCount - 1 : 0;
        startOffset = 0;
        state = PlayState.Playing;
        gainValid = false;
    }

    public void Stop()
    {
        StopMain();
        system?.StopOneShots(this);
    }

    public void Pause()
    {
        if (state == PlayState.Playing) state = PlayState.Paused;
        system?.PauseOneShots(this, true);
    }

    public void UnPause()
    {
        if (state == PlayState.Paused) state = PlayState.Playing;
        system?.PauseOneShots(this, false);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay("PlayOneShot")) return;
        system!.StartOneShot(this, oneShot, float.IsNaN(volumeScale) ? 0f : MathF.Max(0f, volumeScale));
    }

    /// <summary>One-shots of this source still sounding.</summary>
    public int OneShotCount => system?.CountOneShots(this) ?? 0;

    /// <summary>Whether a one-shot of this source is still sounding <paramref name="clip"/>.</summary>
    public bool IsPlayingOneShot(AudioClip clip) => system?.HasOneShot(this, clip) ?? false;

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && system != null) return true;
        Log.Warning($"AudioSource on '{obj?.Name}': {what} ignored, the source is not active and enabled.");
        return false;
    }

    internal void StopMain()
    {
        state = PlayState.Stopped;
        position = 0;
        startOffset = 0;
        gainValid = false;
    }

    /// <summary>A non-looping clip ran out.</summary>
    internal void Finished()
    {
        state = PlayState.Stopped;
        position = 0;
        gainValid = false;
    }

    public override void OnEnable()
    {
        system = World.GetSystem<AudioSystem>();
        system.Register(this);
        if (PlayOnEnable && clip != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
        system = null;
    }

    public override void OnDestroy()
    {
        system?.Unregister(this);
        system = null;
    }
}
