namespace Trestlan.Platform;

/// <summary>Where the game keeps its settings file and its log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "trestlan";

    /// <summary>
    /// The folder given on the command line, else $XDG_DATA_HOME/trestlan, else ~/.local/share/trestlan on Linux,
    /// else the platform's per-user application data folder. Nothing is created here.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    /// <summary>The same rule with the environment and the platform passed in (tests).</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> environment, bool isLinux)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        // The base-directory convention ignores relative values.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        if (isLinux)
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            return Path.Combine(home, ".local", "share", AppFolderName);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "Trestlan");
    }
}
