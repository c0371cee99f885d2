namespace Trestlan.Platform;

/// <summary>
/// Hears what the window's sound would play, without a device: after each engine step, <see cref="Mix"/>
/// renders that frame's span of every playing source and every one-shot into one mono buffer, following
/// the same rules as the window backend (a source restarts only when played again, mute and volume are
/// read each frame, one-shots follow their source's mute, nothing is heard when the listener is muted,
/// and a paused listener holds every voice where it is).
/// </summary>
public sealed class OfflineMixer
{
    private readonly Engine _engine;
    private readonly List<SourceVoice> _voices = new();
    private readonly Dictionary<AudioSource, SourceVoice> _bySource = new();
    private readonly List<ShotVoice> _shots = new();
    private float[] _buffer = new float[1 << 16];
    private double _carry;

    /// <summary>Starts listening: what sources play already goes on from where it is; every later play is heard.</summary>
    public OfflineMixer(Engine engine, int sampleRate = 22050)
    {
        _engine = engine;
        SampleRate = sampleRate;
        var sources = engine.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var v = Add(s);
            v.Clip = s.Clip;
            v.Version = s.PlayVersion;
            v.Playing = s.IsPlaying && s.Clip != null;
            v.Position = s.Clip == null ? 0 : s.Time * s.Clip.SampleRate;
        }
    }

    public int SampleRate { get; }

    /// <summary>Samples rendered so far.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<float> Samples => _buffer.AsSpan(0, Count);

    /// <summary>Seconds rendered so far.</summary>
    public double Seconds => Count / (double)SampleRate;

    /// <summary>Renders the <paramref name="seconds"/> that the last step covered.</summary>
    public void Mix(float seconds)
    {
        _carry += seconds * SampleRate;
        int n = (int)_carry;
        _carry -= n;
        if (n <= 0)
        {
            return;
        }

        EnsureRoom(n);
        var span = _buffer.AsSpan(Count, n);
        span.Clear();
        var audio = _engine.Audio;
        TakeOneShots(audio);
        Follow(audio, n);
        if (!audio.Muted && !audio.Paused)
        {
            RenderSources(span, audio);
            RenderShots(span, audio);
        }

        Count += n;
    }

    /// <summary>
    /// Root mean square of the samples from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/> (clamped to
    /// what was rendered).
    /// </summary>
    public double Rms(double fromSeconds = 0, double toSeconds = double.MaxValue)
    {
        int a = (int)Math.Clamp(fromSeconds * SampleRate, 0, Count);
        int b = (int)Math.Clamp(toSeconds * SampleRate, a, Count);
        if (b <= a)
        {
            return 0;
        }

        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += _buffer[i] * (double)_buffer[i];
        }

        return Math.Sqrt(sum / (b - a));
    }

    public void WriteWav(string path) => WavFile.Write(path, Samples, SampleRate);

    private void TakeOneShots(AudioSystem audio)
    {
        if (audio.Muted)
        {
            return;
        }

        var shots = audio.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var o = shots[i];
            if (o.Clip.Samples.Length > 0)
            {
                _shots.Add(new ShotVoice(o.Source, o.Clip, o.Volume));
            }
        }
    }

    private void Follow(AudioSystem audio, int frameSamples)
    {
        var sources = audio.Sources;
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].Seen = false;
        }

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // A source new since the last frame: any play it has had is one this mixer has not heard yet.
            var v = _bySource.GetValueOrDefault(s) ?? Add(s);
            v.Seen = true;
            if (!ReferenceEquals(v.Clip, s.Clip))
            {
                // A new clip is heard from its start once the source plays.
                v.Clip = s.Clip;
                v.Playing = false;
                if (s.IsPlaying)
                {
                    v.Version = -1;
                }
            }

            if (v.Clip == null)
            {
                continue;
            }

            bool want = s.IsPlaying && s.IsActiveAndEnabled;
            bool fresh = v.Version != s.PlayVersion;
            if (!want && (v.Playing || fresh) && !s.Loop && s.IsActiveAndEnabled
                && v.Clip.Samples.Length - (fresh ? 0 : v.Position) <= (frameSamples + 1) * Step(v.Clip, s.Pitch))
            {
                // The engine's clock ran out during this frame; the last of the clip (or all of a short one) still belongs to it.
                if (fresh)
                {
                    v.Version = s.PlayVersion;
                    v.Position = 0;
                    v.Playing = true;
                }
            }
            else if (!want)
            {
                v.Playing = false;
                v.Version = s.PlayVersion;
            }
            else if (v.Version != s.PlayVersion || (s.Loop && !v.Playing))
            {
                v.Version = s.PlayVersion;
                v.Position = 0;
                v.Playing = true;
            }
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Seen || v.Source.IsDestroyed)
            {
                _bySource.Remove(v.Source);
                _voices.RemoveAt(i);
            }
        }
    }

    private SourceVoice Add(AudioSource s)
    {
        var v = new SourceVoice(s) { Version = 0 };
        _voices.Add(v);
        _bySource.Add(s, v);
        return v;
    }

    private void RenderSources(Span<float> span, AudioSystem audio)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            var s = v.Source;
            if (!v.Playing || v.Clip == null)
            {
                continue;
            }

            float gain = s.Mute ? 0f : Math.Clamp(s.Volume * audio.Gain(v.Clip), 0f, 1f);
            v.Position = Render(span, v.Clip, v.Position, Step(v.Clip, s.Pitch), gain, s.Loop, out bool ended);
            if (ended)
            {
                v.Playing = false;
            }
        }
    }

    private void RenderShots(Span<float> span, AudioSystem audio)
    {
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var o = _shots[i];
            float gain = o.Source.Mute || o.Source.IsDestroyed ? 0f : Math.Clamp(o.Volume * o.Source.Volume * audio.Gain(o.Clip), 0f, 1f);
            o.Position = Render(span, o.Clip, o.Position, Step(o.Clip, o.Source.Pitch), gain, loop: false, out bool ended);
            if (ended)
            {
                _shots.RemoveAt(i);
            }
        }
    }

    private double Step(AudioClip clip, float pitch) => Math.Max(0.05f, MathF.Abs(pitch)) * clip.SampleRate / (double)SampleRate;

    // Adds the clip from `pos` (in clip samples) at `step` clip samples per output sample, linearly interpolated.
    private static double Render(Span<float> span, AudioClip clip, double pos, double step, float gain, bool loop, out bool ended)
    {
        var data = clip.Samples;
        int len = data.Length;
        ended = false;
        for (int i = 0; i < span.Length; i++)
        {
            if (pos >= len)
            {
                if (!loop || len == 0)
                {
                    ended = true;
                    return pos;
                }

                pos %= len;
            }

            int k = (int)pos;
            float frac = (float)(pos - k);
            float a = data[k];
            float b = k + 1 < len ? data[k + 1] : loop ? data[0] : 0f;
            span[i] += gain * (a + (b - a) * frac);
            pos += step;
        }

        return pos;
    }

    private void EnsureRoom(int n)
    {
        if (Count + n > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Count + n));
        }
    }

    private sealed class SourceVoice(AudioSource source)
    {
        public AudioSource Source { get; } = source;

        public AudioClip? Clip { get; set; }

        public double Position { get; set; }

        public bool Playing { get; set; }

        public int Version { get; set; } = -1;

        public bool Seen { get; set; }
    }

    private sealed class ShotVoice(AudioSource source, AudioClip clip, float volume)
    {
        public AudioSource Source { get; } = source;

        public AudioClip Clip { get; } = clip;

        public float Volume { get; } = volume;

        public double Position { get; set; }
    }
}
