/*
 * Carries the engine's audio state over to raylib each time Sync runs. Sync hands looping sources
 * to FollowLoop and gives each other playing source a Voice, kept in the source's BackendHandle;
 * it then drops stale voices, updates the one-shots still sounding and starts the new ones. Clips
 * are uploaded on first use and cached in their own BackendHandle, so voices and shots share one
 * set of samples. The constructor settles Enabled for good, and while it is false Sync and Dispose
 * do nothing.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Makes the engine's audio heard: clips become sounds once, every source gets its own voice (an alias of
/// the clip's sound) that follows the source's state each frame, and one-shots play on a small pool of
/// voices per clip, following their source's mute and volume while they last. Without a sound device it
/// stays silent and ignores the engine's audio.
/// </summary>
internal sealed unsafe partial class AudioBridge : IDisposable
{
    private const int OneShotVoices = 4;

    private readonly List<ClipSound> _clips = new();
    private readonly List<Voice> _voices = new();
    private readonly List<ActiveShot> _shots = new();
    private int _frame;

    /// <summary>
    /// Enabled turns true only at the very end, so a muted start or a missing device leaves it
    /// false. With mute set the device is never opened.
    /// </summary>
    public AudioBridge(Log log, bool mute)
    {
        if (mute)
        {
            return;
        }

        // A machine without a sound card is normal (servers, virtual screens): say so once, in our log,
        // instead of the sound libraries' own lines on the console.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietAlsa.Begin())
        {
            RL.InitAudioDevice();
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            log.Warning("No audio device: sound is off.");
            return;
        }

        Enabled = true;
    }

    public bool Enabled { get; }

    public void Sync(Engine engine)
    {
        if (!Enabled)
        {
            return;
        }

        _frame++;
        var audio = engine.Audio;
        bool silent = audio.Muted;
        // 1 or 0 (muted); each sound adds its master and channel volume through AudioSystem.Gain.
        float master = silent ? 0f : 1f;
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // A looping source is not stamped as seen here, so if it held a Voice from before Loop
            // was switched on, the sweep below releases that voice in the same pass.
            if (s.Loop)
            {
                FollowLoop(s, audio.Paused, master * audio.Gain(s.Clip));
                continue;
            }

            if (s.BackendHandle is not Voice v)
            {
                // A source gets its voice when it is first found playing with a clip. From then on
                // it is followed even while stopped, because Follow is what stops the sound.
                if (s.Clip == null || !s.IsPlaying)
                {
                    continue;
                }

                v = new Voice(s);
                s.BackendHandle = v;
                _voices.Add(v);
            }

            // Stamps the voice with this pass; one left with an older number belongs to a source
            // that has left the list or now loops.
            v.Seen = _frame;
            Follow(v, s, audio.Paused, master * audio.Gain(s.Clip));
        }

        // Voices of destroyed sources stop and are released.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Seen != _frame || v.Source.IsDestroyed)
            {
                v.Release();
                // Cleared only if the source still points at this voice, so a handle that has
                // since been replaced survives.
                if (ReferenceEquals(v.Source.BackendHandle, v))
                {
                    v.Source.BackendHandle = null;
                }

                // Fills the gap with the last entry instead of shifting the list. Walking
                // backwards makes this work, as the entry moved in has already been checked.
                _voices[i] = _voices[^1];
                _voices.RemoveAt(_voices.Count - 1);
            }
        }

        SweepLoops();
        FollowShots(audio);
        // Must come after FollowShots, which silences or pauses the running shots. New shots of a
        // muted or paused pass are not started at all.
        if (silent || audio.Paused)
        {
            return;
        }

        var oneShots = audio.OneShots;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var o = oneShots[i];
            var cs = Upload(o.Clip);
            if (cs == null)
            {
                continue;
            }

            // A shot on a muted source still starts (muted), so that unmuting the source brings it back, as the engine's sources do.
            var voice = cs.NextShotVoice();
            RL.SetSoundVolume(voice, o.Source.Mute ? 0f : Math.Clamp(o.Volume * o.Source.Volume * audio.Gain(o.Clip), 0f, 1f));
            // The sign of the pitch is dropped and very low values are raised: -2 plays at 2, and
            // 0 plays at 0.05.
            RL.SetSoundPitch(voice, Math.Max(0.05f, MathF.Abs(o.Source.Pitch)));
            RL.PlaySound(voice);
            _shots.Add(new ActiveShot(voice, o.Source, o.Clip, o.Volume));
        }
    }

    // Shots that still sound take their source's mute and volume each frame; finished ones are dropped.
    private void FollowShots(AudioSystem audio)
    {
        bool paused = audio.Paused;
        float master = audio.Muted ? 0f : 1f;
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var a = _shots[i];
            if (paused)
            {
                // Only shots actually sounding are marked as paused. One that had already ended
                // stays unmarked and is dropped in the first pass after the pause.
                if (RL.IsSoundPlaying(a.Sound))
                {
                    RL.PauseSound(a.Sound);
                    _shots[i] = a with { Paused = true };
                }

                continue;
            }

            // Checked before IsSoundPlaying, which is false for a paused sound too; the other way
            // round, a paused shot would be dropped as finished.
            if (a.Paused)
            {
                RL.ResumeSound(a.Sound);
                _shots[i] = a = a with { Paused = false };
            }
            else if (!RL.IsSoundPlaying(a.Sound))
            {
                _shots[i] = _shots[^1];
                _shots.RemoveAt(_shots.Count - 1);
                continue;
            }

            bool gone = a.Source.IsDestroyed;
            // A shot whose source is destroyed runs on at zero volume until it ends, which keeps
            // its voice in the normal clean-up.
            float gain = gone || a.Source.Mute ? 0f : a.Volume * a.Source.Volume * master * audio.Gain(a.Clip);
            RL.SetSoundVolume(a.Sound, Math.Clamp(gain, 0f, 1f));
        }
    }

    /// <summary>
    /// The order matters: voices, loops and shot voices are aliases that share a clip's sample
    /// data, so they go before the clips' sounds, and the device closes last.
    /// </summary>
    public void Dispose()
    {
        if (!Enabled)
        {
            return;
        }

        foreach (var v in _voices)
        {
            v.Release();
        }

        _voices.Clear();
        _shots.Clear();
        ReleaseLoops();
        foreach (var c in _clips)
        {
            c.Release();
        }

        _clips.Clear();
        RL.CloseAudioDevice();
    }

    /// <summary>
    /// Brings one voice in line with its source: rebinds it if the clip changed, then applies
    /// pause, volume, pitch and play state in that order. A clip that cannot be uploaded leaves the
    /// voice unbound, and the upload is tried again on the next pass.
    /// </summary>
    private void Follow(Voice v, AudioSource s, bool paused, float master)
    {
        if (!ReferenceEquals(v.Clip, s.Clip))
        {
            v.Unbind();
            if (s.Clip != null)
            {
                var cs = Upload(s.Clip);
                if (cs != null)
                {
                    v.Bind(s.Clip, RL.LoadSoundAlias(cs.Sound));
                }
            }
        }

        if (!v.Bound)
        {
            return;
        }

        var sound = v.Sound;
        bool wantPlaying = s.IsPlaying && s.IsActiveAndEnabled;
        if (paused)
        {
            if (RL.IsSoundPlaying(sound))
            {
                RL.PauseSound(sound);
                v.PausedByListener = true;
            }

            // Leaves Version alone, so a play requested during the pause is still noticed
            // afterwards.
            return;
        }

        RL.SetSoundVolume(sound, s.Mute ? 0f : Math.Clamp(s.Volume * master, 0f, 1f));
        RL.SetSoundPitch(sound, Math.Max(0.05f, MathF.Abs(s.Pitch)));
        if (!wantPlaying)
        {
            // A sound paused by the listener does not count as playing, so the flag is needed to
            // stop it as well; otherwise it would stay paused halfway.
            if (v.PausedByListener || RL.IsSoundPlaying(sound))
            {
                RL.StopSound(sound);
            }

            v.PausedByListener = false;
            // Takes over the current count while stopped, so a non-looping source that is merely
            // reactivated does not start again without a new play.
            v.Version = s.PlayVersion;
            return;
        }

        if (v.PausedByListener)
        {
            RL.ResumeSound(sound);
            v.PausedByListener = false;
        }

        // A changed count means a new play was asked for, even if the sound is still running;
        // PlaySound then restarts it from the beginning.
        if (v.Version != s.PlayVersion)
        {
            v.Version = s.PlayVersion;
            RL.PlaySound(sound);
        }
        else if (s.Loop && !RL.IsSoundPlaying(sound))
        {
            RL.PlaySound(sound);
        }
    }

    /// <summary>
    /// Returns the clip's cached sound or creates it. Null means the clip has no samples or no
    /// valid rate, and callers then play nothing.
    /// </summary>
    private ClipSound? Upload(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound existing)
        {
            return existing;
        }

        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return null;
        }

        // The samples need to stay pinned only during the load, since raylib copies them into its
        // own buffer.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            var sound = RL.LoadSoundFromWave(wave);
            var cs = new ClipSound(sound);
            clip.BackendHandle = cs;
            _clips.Add(cs);
            return cs;
        }
    }

    private readonly record struct ActiveShot(Sound Sound, AudioSource Source, AudioClip Clip, float Volume, bool Paused = false);

    private sealed class ClipSound
    {
        private readonly Sound[] _shots = new Sound[OneShotVoices];
        private int _next;

        public ClipSound(Sound sound)
        {
            Sound = sound;
            _shots[0] = sound;
            for (int i = 1; i < OneShotVoices; i++)
            {
                _shots[i] = RL.LoadSoundAlias(sound);
            }
        }

        public Sound Sound { get; }

        /// <summary>
        /// Hands out the voices in turn, 0, 1, 2, 3 and then 0 again, without checking whether one
        /// is busy: a fifth shot during the first four cuts off the first.
        /// </summary>
        public Sound NextShotVoice()
        {
            var s = _shots[_next];
            _next = (_next + 1) % OneShotVoices;
            return s;
        }

        public void Release()
        {
            // Starts at 1 because slot 0 is the clip's own sound, not an alias; it is unloaded
            // last, after the aliases that share its data.
            for (int i = 1; i < OneShotVoices; i++)
            {
                RL.UnloadSoundAlias(_shots[i]);
            }

            RL.UnloadSound(Sound);
        }
    }

    private sealed class Voice
    {
        public Voice(AudioSource source) => Source = source;

        public AudioSource Source { get; }

        public AudioClip? Clip { get; private set; }

        public Sound Sound { get; private set; }

        public bool Bound => Clip != null;

        /// <summary>
        /// The source's PlayVersion last acted on. Bind resets it to -1, so a newly bound clip
        /// starts if its source is already playing.
        /// </summary>
        public int Version { get; set; } = -1;

        public int Seen { get; set; }

        public bool PausedByListener { get; set; }

        public void Bind(AudioClip clip, Sound sound)
        {
            Clip = clip;
            Sound = sound;
            Version = -1;
        }

        /// <summary>
        /// Does nothing when no clip is bound, so it can be called repeatedly without unloading an
        /// alias twice.
        /// </summary>
        public void Unbind()
        {
            if (Bound)
            {
                RL.StopSound(Sound);
                RL.UnloadSoundAlias(Sound);
            }

            Clip = null;
        }

        public void Release() => Unbind();
    }
}
