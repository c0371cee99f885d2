namespace Trestlan.Tests;

/// <summary>Where the tests leave the WAV files of what they heard, so CI can measure them again with sox.</summary>
internal static class MixOutput
{
    /// <summary>Set by CI; otherwise a folder under the temporary folder.</summary>
    public const string Variable = "TRESTLAN_MIX_DIR";

    public static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(dir))
        {
            dir = Path.Combine(Path.GetTempPath(), "trestlan-mix");
        }

        return Path.Combine(dir, name + ".wav");
    }
}
