/*
 * Gives each looping source a stream of its own and keeps it in step with the source once per
 * frame. Sync calls FollowLoop for the looping sources and then SweepLoops, which drops streams
 * that did not get the current _frame number. A source finds its stream again through
 * BackendHandle.
 */
namespace Trestlan.Platform.Raylib;

/// <summary>Looping sources play through streams fed from their clip (see <see cref="LoopStream"/>).</summary>
internal sealed partial class AudioBridge
{
    private readonly List<LoopStream> _loops = new();

    private void FollowLoop(AudioSource s, bool paused, float master)
    {
        var l = s.BackendHandle as LoopStream;
        if (s.Clip != null && l != null && !ReferenceEquals(l.Clip, s.Clip))
        {
            DropLoop(l);
            l = null;
        }

        if (l == null)
        {
            if (s.Clip == null || !s.IsPlaying || s.Clip.Samples.Length == 0 || s.Clip.SampleRate <= 0)
            {
                return;
            }

            l = new LoopStream(s, s.Clip);
            s.BackendHandle = l;
            _loops.Add(l);
        }

        // Stamped before the early returns below, as SweepLoops would otherwise drop a paused or
        // stopped stream.
        l.Seen = _frame;
        if (paused)
        {
            l.Pause();
            return;
        }

        l.Resume();
        bool want = s.IsPlaying && s.IsActiveAndEnabled && s.Clip != null;
        if (!want)
        {
            // A cleared clip only stops the stream: the same clip coming back (the engine setting off again) reuses it.
            l.Stop();
            l.Version = s.PlayVersion;
            return;
        }

        l.Set(s.Mute ? 0f : Math.Clamp(s.Volume * master, 0f, 1f), Math.Max(0.05f, MathF.Abs(s.Pitch)));
        if (l.Version != s.PlayVersion || !l.Playing)
        {
            l.Version = s.PlayVersion;
            l.Restart();
        }

        l.Feed();
    }

    private void SweepLoops()
    {
        // Backwards, since DropLoop takes the entry out of the list and shifts the later ones
        // down.
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            var l = _loops[i];
            if (l.Seen != _frame || l.Source.IsDestroyed)
            {
                DropLoop(l);
            }
        }
    }

    private void DropLoop(LoopStream l)
    {
        l.Release();
        _loops.Remove(l);
        // A source that has stopped looping may already hold a Voice here, which must stay.
        if (ReferenceEquals(l.Source.BackendHandle, l))
        {
            l.Source.BackendHandle = null;
        }
    }

    private void ReleaseLoops()
    {
        foreach (var l in _loops)
        {
            l.Release();
        }

        _loops.Clear();
    }
}
