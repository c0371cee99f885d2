using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// A looping source's voice: its clip fed round and round into an audio stream, so the loop has no seam.
/// A sound restarted when it ends would leave up to a frame of silence at every turn of the loop.
/// </summary>
internal sealed unsafe class LoopStream
{
    private const int Frames = 4096;
    private static readonly float[] s_buffer = new float[Frames];

    private readonly AudioStream _stream;
    private int _position;

    public LoopStream(AudioSource source, AudioClip clip)
    {
        Source = source;
        Clip = clip;
        RL.SetAudioStreamBufferSizeDefault(Frames);
        _stream = RL.LoadAudioStream((uint)clip.SampleRate, 32, 1);
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public int Version { get; set; } = -1;

    public int Seen { get; set; }

    public bool Playing { get; private set; }

    public bool Paused { get; private set; }

    public void Restart()
    {
        RL.StopAudioStream(_stream);
        _position = 0;
        Playing = true;
        Paused = false;
        Feed();
        RL.PlayAudioStream(_stream);
    }

    public void Stop()
    {
        if (Playing)
        {
            RL.StopAudioStream(_stream);
        }

        Playing = false;
        Paused = false;
    }

    public void Pause()
    {
        if (Playing && !Paused)
        {
            RL.PauseAudioStream(_stream);
            Paused = true;
        }
    }

    public void Resume()
    {
        if (Paused)
        {
            RL.ResumeAudioStream(_stream);
            Paused = false;
        }
    }

    public void Set(float volume, float pitch)
    {
        RL.SetAudioStreamVolume(_stream, volume);
        RL.SetAudioStreamPitch(_stream, pitch);
    }

    /// <summary>Tops up every buffer the device has finished with.</summary>
    public void Feed()
    {
        var data = Clip.Samples;
        if (!Playing || data.Length == 0)
        {
            return;
        }

        while (RL.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < Frames; i++)
            {
                s_buffer[i] = data[_position];
                _position = _position + 1 == data.Length ? 0 : _position + 1;
            }

            fixed (float* p = s_buffer)
            {
                RL.UpdateAudioStream(_stream, p, Frames);
            }
        }
    }

    public void Release()
    {
        Stop();
        RL.UnloadAudioStream(_stream);
    }
}
