using System.Reflection;

namespace Trestlan.App;

/// <summary>The game's version, taken from the App project's Version property (the only place it is written).</summary>
internal static class AppVersion
{
    /// <summary>"1.2.3": the assembly's informational version without the source revision the build may append.</summary>
    public static string Current { get; } = Read(typeof(AppVersion).Assembly);

    internal static string Read(Assembly assembly)
    {
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }
}
