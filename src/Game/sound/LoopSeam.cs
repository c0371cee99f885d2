using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Joins a loop's end to its start without a click. The sound files are lossy, and their coding smears the
/// first and last few milliseconds, so the sample after the last one (the first) no longer follows it. The
/// clip is shortened by a few milliseconds and its start cross-faded with what followed its new end: played
/// round, the last sample is followed by just what came after it in the file.
/// </summary>
public static class LoopSeam
{
    /// <summary>How long the cross-fade at the start is.</summary>
    public const float FadeSeconds = 0.04f;

    public static AudioClip Joined(AudioClip clip)
    {
        var data = clip.Samples;
        int fade = (int)(FadeSeconds * clip.SampleRate);
        if (data.Length < 4 * fade || fade < 2)
        {
            return clip;
        }

        int length = data.Length - fade;
        var joined = new float[length];
        Array.Copy(data, joined, length);
        for (int i = 0; i < fade; i++)
        {
            // The start fades in as the file's own continuation of the new end fades out.
            float w = i / (float)fade;
            joined[i] = (data[i] * w) + (data[length + i] * (1f - w));
        }

        return new AudioClip(clip.Name, joined, clip.SampleRate);
    }
}
