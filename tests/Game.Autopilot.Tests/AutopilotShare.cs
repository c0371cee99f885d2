using System.Globalization;
using System.Reflection;

namespace Trestlan.Game.Tests;

/// <summary>
/// The part of the autopilot's playthroughs this test project plays: its number and the number of parts, as
/// Autopilot.props wrote them into the assembly. Case <c>n</c> belongs to part <c>n % Count</c>.
/// </summary>
internal static class AutopilotShare
{
    public static int Index { get; } = Read("AutopilotShare");

    public static int Count { get; } = Read("AutopilotShares");

    public static bool Holds(int item) => item % Count == Index;

    private static int Read(string key)
    {
        foreach (var a in typeof(AutopilotShare).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == key)
            {
                return int.Parse(a.Value!, CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException($"the assembly states no {key}");
    }
}
