namespace Trestlan.Platform;

/// <summary>A mono sound in 32-bit float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Which of the listener's volumes this clip follows; set once when the clip is made.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>Set by the backend once the clip is uploaded.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Plays clips. The engine keeps its playback state; the backend makes the sound.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, -3f, 3f);
    }

    public bool Mute { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    /// <summary>Bumped on each Play so the backend restarts the sound.</summary>
    public int PlayVersion { get; private set; }

    public object? BackendHandle { get; set; }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }

        Time = 0f;
        IsPlaying = true;
        PlayVersion++;
        Engine.Audio.Record(this, Clip);
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Plays a clip over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            return;
        }

        Engine.Audio.QueueOneShot(this, clip, volumeScale);
    }

    protected internal override void Awake() => Engine.Audio.Register(this);

    /// <summary>A play-on-awake source starts each time it is enabled (so showing its object plays it again).</summary>
    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => IsPlaying = false;

    protected internal override void OnDestroy() => Engine.Audio.Unregister(this);
}

/// <summary>The volume a clip follows besides the master volume.</summary>
public enum AudioChannel
{
    Effects,
    Announcement,
}

public readonly record struct OneShot(AudioSource Source, AudioClip Clip, float Volume);

public readonly record struct PlayedSound(string Clip, string Source, double At);

/// <summary>
/// The listener: master volume and pause, the sources, and the one-shots started in the last frame. Backends
/// read the state after each step; any number of them (the window's sound, the offline mixer) may read the
/// same frame's one-shots, because nothing is taken out of the list.
/// </summary>
public sealed class AudioSystem
{
    private const int HistoryLimit = 512;
    private const int OneShotsPerFrame = 64;
    private readonly Engine _engine;
    private readonly List<AudioSource> _sources = new();
    private List<OneShot> _pending = new(OneShotsPerFrame);
    private List<OneShot> _frame = new(OneShotsPerFrame);
    private readonly List<PlayedSound> _history = new(HistoryLimit);

    internal AudioSystem(Engine engine) => _engine = engine;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>The volume of every clip on the effects channel (all but the announcements), 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The volume of the station announcements, 0 to 1.</summary>
    public float AnnouncementVolume { get; set; } = 1f;

    /// <summary>The master volume times the volume of <paramref name="clip"/>'s channel: what a backend scales it by.</summary>
    public float Gain(AudioClip? clip)
    {
        float channel = clip?.Channel == AudioChannel.Announcement ? AnnouncementVolume : EffectsVolume;
        return Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(float.IsNaN(channel) ? 1f : channel, 0f, 1f);
    }

    /// <summary>Pauses every source (the listener's pause).</summary>
    public bool Paused { get; set; }

    /// <summary>Set by the --mute option: nothing is heard, playback state still runs.</summary>
    public bool Muted { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The one-shots started during the last step (and between steps before it), in order.</summary>
    public IReadOnlyList<OneShot> OneShots => _frame;

    /// <summary>Recent sounds started, for tests and diagnostics (bounded).</summary>
    public IReadOnlyList<PlayedSound> History => _history;

    public void ClearHistory() => _history.Clear();

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void QueueOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (_pending.Count < OneShotsPerFrame)
        {
            _pending.Add(new OneShot(source, clip, volume));
        }

        Record(source, clip);
    }

    internal void Record(AudioSource source, AudioClip clip)
    {
        if (_history.Count >= HistoryLimit)
        {
            _history.RemoveRange(0, HistoryLimit / 2);
        }

        _history.Add(new PlayedSound(clip.Name, source.Name, _engine.Time.UnscaledTime));
    }

    internal void Advance(float realDt)
    {
        // This frame's one-shots become readable; the next frame collects into the other list.
        (_frame, _pending) = (_pending, _frame);
        _pending.Clear();
        if (Paused)
        {
            return;
        }

        foreach (var s in _sources)
        {
            if (!s.IsPlaying || s.Clip == null)
            {
                continue;
            }

            s.Time += realDt * MathF.Abs(s.Pitch);
            float len = s.Clip.Length;
            if (s.Time >= len)
            {
                if (s.Loop && len > 0)
                {
                    s.Time %= len;
                }
                else
                {
                    s.IsPlaying = false;
                    s.Time = 0;
                }
            }
        }
    }
}
