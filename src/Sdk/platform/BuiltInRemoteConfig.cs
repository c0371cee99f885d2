namespace QORA;

/// <summary>
/// The remote configuration shipped inside the game, served when the data folder holds no remote-config.json, so
/// that a fresh start fetches successfully. A file in the data folder overrides it, and a damaged one still fails.
/// </summary>
public static class BuiltInRemoteConfig
{
    internal const string ResourceName = "QORA.default-remote-config.json";

    /// <summary>Where the served text is named in messages.</summary>
    public const string Source = "the built-in remote configuration";

    private static readonly Lazy<string> s_loaded = new(Load);

    /// <summary>The shipped JSON text.</summary>
    public static string Text => s_loaded.Value;

    private static string Load()
    {
        using var stream = typeof(BuiltInRemoteConfig).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException(ResourceName + " is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
