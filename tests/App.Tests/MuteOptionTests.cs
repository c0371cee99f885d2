/*
 * Plays the rainy level headless for four seconds, once with sound and once with --mute, and
 * measures the loudness of an offline mix. The arguments go through AppOptions.Parse and
 * GameHost.TryCreate as in a real start. Engine step and mixer step alternate over the same 1/60
 * s.
 */
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>The --mute option, from the command line to what is heard: nothing.</summary>
[Collection("LevelSelection statics")]
public sealed class MuteOptionTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // These statics outlive the host, so they are put back for the next test in the
        // collection.
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        _dir.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARainyLevelIsHeardUnlessTheGameRunsMuted(bool mute)
    {
        string[] args = ["--data-dir", _dir.Path, "--scene",
            GameScenes.Gameplay.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level", "2"];
        var options = AppOptions.Parse(mute ? [.. args, "--mute"] : args).Options!;
        Assert.True(GameHost.TryCreate(options, out var host, out var error,
            new GameHostSettings { ConsoleLog = false, LaunchExternal = false }), error);
        using (host)
        {
            var mixer = new OfflineMixer(host.Engine);
            // 240 frames at 1/60 s make 4.0 s, exactly the end of the rain window measured below.
            for (int i = 0; i < 240; i++)
            {
                host.Engine.Step(1 / 60f);
                mixer.Mix(1 / 60f);
            }

            mixer.WriteWav(MixOutput.PathFor(mute ? "host-muted" : "host-sound-on"));
            if (mute)
            {
                // Exact zero, not a threshold: a single faint sample would fail the muted case.
                Assert.Equal(0.0, mixer.Rms());
            }
            else
            {
                // The first announcement, then the rain.
                Assert.True(mixer.Rms(0.1, 2.5) > 0.02, $"announcement RMS {mixer.Rms(0.1, 2.5)}");
                Assert.True(mixer.Rms(3.5, 4.0) > 0.01, $"rain RMS {mixer.Rms(3.5, 4.0)}");
            }
        }
    }
}
