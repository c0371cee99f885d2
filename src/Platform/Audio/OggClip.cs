using NVorbis;

namespace Trestlan.Platform;

/// <summary>Decodes an OGG Vorbis file into a mono <see cref="AudioClip"/> (channels are averaged).</summary>
public static class OggClip
{
    /// <summary>Reads the whole file; throws on a missing or damaged file.</summary>
    public static AudioClip Load(string path, string name)
    {
        using var reader = new VorbisReader(path);
        int channels = Math.Max(1, reader.Channels);
        long frames = reader.TotalSamples;
        var mono = new List<float>(frames > 0 && frames < int.MaxValue ? (int)frames : 4096);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i + channels <= read; i += channels)
            {
                float sum = 0f;
                for (int c = 0; c < channels; c++)
                {
                    sum += buffer[i + c];
                }

                mono.Add(sum / channels);
            }
        }

        return new AudioClip(name, [.. mono], reader.SampleRate);
    }
}
