/*
 * Feeds ads.json files to AdNetworkSettings.Load and checks what survives. The table of bad values
 * drives one theory through Cases, one case per field and value, and a reflection test compares
 * the table's keys with the writable properties so that the two stay in step. Other tests load a
 * file of good values, and call Validate on settings broken in code. Each test instance has its
 * own folder and log, so the warnings counted are those of a single load.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using QORA;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Sdk.Tests;

/// <summary>Every field of ads.json with a value that cannot be used: it keeps its default, named once, and the rest applies.</summary>
public sealed class AdSettingsFieldTests : IDisposable
{
    /// <summary>
    /// Static initializers run in textual order, so the huge values must stay above the table;
    /// moved below it, they would still be null when the table is built.
    /// </summary>
    private static readonly string s_hugeText = "\"" + new string('x', 100_000) + "\"";
    /// <summary>
    /// Each entry is a usable string, so only the number of entries can get the list refused.
    /// </summary>
    private static readonly string s_hugeTextList = "[" + string.Join(',', Enumerable.Repeat("\"796bafd4209b1342\"", 10_000)) + "]";
    private static readonly string s_hugeCodeList = "[" + string.Join(',', Enumerable.Repeat("\"NoFill\"", 10_000)) + "]";

    /// <summary>Per field: a value of the wrong type, one out of range, one huge, and any others worth a case of their own.</summary>
    private static readonly Dictionary<string, string[]> s_badValues = new()
    {
        ["sdkKey"] = ["42", "\"\"", s_hugeText, "\"tab\\tinside\""],
        ["bannerAdUnitId"] = ["true", "\"\"", s_hugeText],
        ["interstitialAdUnitId"] = ["[]", "\"\"", s_hugeText],
        ["rewardedAdUnitId"] = ["{}", "\"\"", s_hugeText],
        ["mrecAdUnitId"] = ["1.5", "\"\"", s_hugeText],
        ["appOpenAdUnitIds"] = ["\"796bafd4209b1342\"", "[]", s_hugeTextList, "[null]", "[\"ok\", 3]"],
        ["fillRate"] =
        [
            "[0.5]", "{ \"Banner\": 1.5 }", "{ \"Banner\": 1e400 }", "{ \"Banner\": null }", "{ \"Bogus\": 0.5 }", "{ \"Banner\": -0.1 }",
        ],
        ["displayFailRate"] = ["\"0.5\"", "-0.1", "1e400", "1.0000001"],
        ["initLatencyMs"] = ["true", "-1", "1e400", "600001"],
        ["latencyMinMs"] = ["\"200\"", "-1", "1e308"],
        ["latencyMaxMs"] = ["[900]", "-5", "1e400"],
        ["errorCodes"] = ["\"NoFill\"", "[]", s_hugeCodeList, "[null]", "[\"Bogus\"]", "[99999]"],
        ["revenueMin"] = ["{}", "-1", "1e400"],
        ["revenueMax"] = ["false", "1000", "1e308"],
        ["networks"] = ["{}", "[]", s_hugeTextList, "[null]", "[\"\"]"],
        ["bannerRefreshSeconds"] = ["\"30\"", "4", "1e400"],
        ["interstitialCloseAfterSeconds"] = ["\"5\"", "-1", "1e400", "121"],
        ["interstitialMinIntervalSeconds"] = ["-1", "86401", "\"120\"", "1e400"],
        ["firstInterstitialAfterSeconds"] = ["-0.5", "86400.5", "false"],
        ["rewardAfterSeconds"] = ["[]", "-1", "1e308"],
        ["rewardedCloseAfterSeconds"] = ["{}", "121", "1e400"],
        ["appOpenCloseAfterSeconds"] = ["true", "-0.5", "1e400"],
        ["viewScale"] = ["\"1.2\"", "0.1", "1e400", "3.5"],
        ["seed"] = ["\"7\"", "4294967296", "1e400", "1.5"],
    };

    private readonly TempFolder _dir = new();
    private readonly Log _log = new(console: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Adds a JSON null for each field on top of its listed values, so sdkKey with four entries
    /// gives five cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var (field, values) in s_badValues)
        {
            data.Add(field, "null");
            foreach (var v in values)
            {
                data.Add(field, v);
            }
        }

        return data;
    }

    private static string JsonName(PropertyInfo p) => JsonNamingPolicy.CamelCase.ConvertName(p.Name);

    /// <summary>
    /// A field name that matches no property throws here, so a misspelled key cannot pass as a
    /// setting that kept its default.
    /// </summary>
    private static PropertyInfo Property(string field) =>
        Array.Find(typeof(AdNetworkSettings).GetProperties(), p => JsonName(p) == field) ?? throw new ArgumentException(field);

    /// <summary>
    /// Compares as JSON text because two settings objects hold different list and dictionary
    /// instances, which would have to be compared by content.
    /// </summary>
    private static string ValueText(AdNetworkSettings s, string field) => JsonSerializer.Serialize(Property(field).GetValue(s));

    [Fact]
    public void TheTableCoversEverySettingOfTheFile()
    {
        // A new writable setting without a row in the table fails here, and so does a row whose
        // setting is gone.
        var names = typeof(AdNetworkSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite).Select(JsonName).Order(StringComparer.Ordinal);
        Assert.Equal(names, s_badValues.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The second field in the file must differ from the one under test, so seed is paired with
    /// viewScale and the others with seed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnUnusableFieldKeepsItsDefaultWithOneWarningNamingItAndTheRestOfTheFileApplies(string field, string value)
    {
        // Another field of the same file, with a value of its own.
        var (other, otherValue, otherText) = field == "seed" ? ("viewScale", "2", "2") : ("seed", "99", "99");
        var path = _dir.Sub(AdNetworkSettings.FileName);
        // The value goes in as raw JSON: viewScale with 0.1 writes { "viewScale": 0.1, "seed": 99
        // }, and the load must keep the default scale but take the seed.
        File.WriteAllText(path, $"{{ \"{field}\": {value}, \"{other}\": {otherValue} }}", new UTF8Encoding(false));

        var settings = AdNetworkSettings.Load(_dir.Path, _log);

        var defaults = new AdNetworkSettings();
        Assert.Equal(ValueText(defaults, field), ValueText(settings, field));
        Assert.Equal(otherText, ValueText(settings, other));
        // A single entry also shows that the good field next to the bad one caused no warning.
        var warning = Assert.Single(_log.Snapshot());
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The space after the field name keeps a longer name with the same beginning from
        // matching.
        Assert.StartsWith($"AdNetwork: {path}: {field} ", warning.Message, StringComparison.Ordinal);
        Assert.Contains("its default applies", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(defaults.SdkKey, warning.Message, StringComparison.Ordinal);
        // The huge text alone is 100,000 characters. The message also contains the file's path, so
        // a very long temporary folder counts towards the 400.
        Assert.True(warning.Message.Length < 400, "the warning does not repeat a huge value");

        // What was loaded starts a network, which checks it once more.
        settings.Validate();
    }

    [Fact]
    public void GoodValuesOfEveryFieldApplyTogether()
    {
        // Several values sit right on a limit, such as latencyMaxMs at 600000, where the table
        // above has 600001 refused. The key "banner" in lower case checks that format names are
        // matched without regard to case.
        File.WriteAllText(_dir.Sub(AdNetworkSettings.FileName), """
            { "sdkKey": "k", "bannerAdUnitId": "b", "interstitialAdUnitId": "i", "rewardedAdUnitId": "r", "mrecAdUnitId": "m",
              "appOpenAdUnitIds": ["a1", "a2"], "fillRate": { "banner": 0, "AppOpen": 1 }, "displayFailRate": 1, "initLatencyMs": 0,
              "latencyMinMs": 0, "latencyMaxMs": 600000, "errorCodes": ["NetworkError", "NoFill"], "revenueMin": 0, "revenueMax": 999,
              "networks": ["N"], "bannerRefreshSeconds": 3600, "interstitialCloseAfterSeconds": 0, "rewardAfterSeconds": 120,
              "rewardedCloseAfterSeconds": 120, "appOpenCloseAfterSeconds": 0, "viewScale": 0.5, "seed": -3 }
            """);

        var s = AdNetworkSettings.Load(_dir.Path, _log);

        Assert.Empty(_log.Snapshot());
        Assert.Equal(["a1", "a2"], s.AppOpenAdUnitIds);
        Assert.Equal(0, s.FillRate[AdFormat.Banner]);
        Assert.Equal(1, s.FillRate[AdFormat.AppOpen]);
        // Formats left out of fillRate keep their default rate: the file's object is merged into
        // the defaults and does not replace them.
        Assert.Equal(new AdNetworkSettings().FillRate[AdFormat.Rewarded], s.FillRate[AdFormat.Rewarded]);
        Assert.Equal(600000, s.LatencyMaxMs);
        Assert.Equal(0.5f, s.ViewScale);
        Assert.Equal(-3, s.Seed);
        Assert.Equal("k", s.SdkKey);
    }

    [Theory]
    [InlineData(nameof(AdNetworkSettings.Networks))]
    [InlineData(nameof(AdNetworkSettings.AppOpenAdUnitIds))]
    [InlineData(nameof(AdNetworkSettings.FillRate))]
    public void SettingsBuiltInCodeWithANullAreRefusedByNameNotByACrash(string property)
    {
        var s = new AdNetworkSettings();
        // The rate table is broken by being null itself, the lists by holding a null element.
        object? broken = property == nameof(AdNetworkSettings.FillRate) ? null : new List<string> { null! };
        typeof(AdNetworkSettings).GetProperty(property)!.SetValue(s, broken);

        // Assert.Throws accepts this exact type only, so a NullReferenceException from inside
        // Validate fails the test.
        var e = Assert.Throws<InvalidDataException>(s.Validate);
        Assert.StartsWith(JsonNamingPolicy.CamelCase.ConvertName(property) + " must be", e.Message, StringComparison.Ordinal);
    }
}
