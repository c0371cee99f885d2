/*
 * Pins the namespace, underlying type, names and numbers of the ad and level enumerations, so that
 * moving, renaming or renumbering a member fails a test.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class EnumPlacementTests
{
    /// <summary>
    /// A null namespace means the global one. Members are listed by ascending value, the order
    /// Enum.GetValues returns for these non-negative numbers, so the order of declaration does not
    /// matter but an added member does.
    /// </summary>
    public static TheoryData<Type, string?, string> Enumerations => new()
    {
        {
            typeof(AD_STATE), null,
            "load=0 load_done=1 load_fail=2 show=3 show_fail=4 show_open=5 show_open_fail=6 show_resume=7 show_resume_fail=8"
        },
        { typeof(LEVEL_STATE_EVENT), null, "start_level=0 fail_level=1 win_level=2" },
        { typeof(AD_TYPE), "QORA", "open=0 resume=1 banner=2 inter=3 reward=4 native=5" },
        { typeof(InterVideoState), "QORA", "None=0 Open=1 Closed=2" },
        { typeof(RewardVideoState), "QORA", "None=0 Open=1 Watched=2" },
    };

    // Their names and values are what analytics receives, and where they are declared is how the game names them.
    [Theory]
    [MemberData(nameof(Enumerations))]
    public void TheAdAndLevelEnumerationsAreDeclaredWhereTheGameNamesThem(Type type, string? ns, string members)
    {
        Assert.Equal(ns, type.Namespace);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(type));
        Assert.Equal(members, string.Join(' ', Enum.GetValues(type).Cast<object>().Select(v => $"{v}={(int)v}")));
    }
}
