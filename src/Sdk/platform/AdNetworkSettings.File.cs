using System.Text.Json;
using System.Text.Json.Serialization;
using Trestlan.Platform;

namespace QORA;

/// <summary>Reads ads.json field by field: a field that cannot be used keeps its default, and the rest of the file still applies.</summary>
public sealed partial class AdNetworkSettings
{
    private static readonly JsonSerializerOptions s_jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    /// <summary>
    /// The settings in ads.json of <paramref name="dataDirectory"/>; the defaults when there is none. A file that
    /// cannot be read or is no JSON object is reported once and the defaults apply; a field that is null, of the
    /// wrong type or out of range is reported once, by name, and keeps its default while the others are used.
    /// Never throws.
    /// </summary>
    public static AdNetworkSettings Load(string dataDirectory, Log? log)
    {
        var settings = new AdNetworkSettings();
        if (string.IsNullOrEmpty(dataDirectory))
        {
            return settings;
        }

        var path = Path.Combine(dataDirectory, FileName);
        var read = SafeFileReader.ReadText(path);
        if (read.Failure == SafeReadFailure.Missing)
        {
            return settings;
        }

        if (!read.Ok)
        {
            log?.Warning("AdNetwork: " + path + " cannot be used (" + read.Message + "); the default ad settings apply.");
            return settings;
        }

        try
        {
            using var doc = JsonDocument.Parse(read.Text!, s_documentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warning("AdNetwork: " + path + " cannot be used (it does not hold a JSON object); the default ad settings apply.");
                return settings;
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // A name that is no setting was never read; it is left alone as before.
                if (Find(property.Name) is not { } field)
                {
                    continue;
                }

                if (Problem(field, property.Value, out var parsed) is { } problem)
                {
                    log?.Warning("AdNetwork: " + path + ": " + field.Name + " " + problem
                        + "; its default applies and the rest of the file is used.");
                }
                else
                {
                    field.CopyTo(parsed!, settings);
                }
            }

            RepairPairs(settings, path, log);
            return settings;
        }
        // A name the text reader cannot give (a lone surrogate) lands here too.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            log?.Warning("AdNetwork: " + path + " cannot be used (" + e.Message + "); the default ad settings apply.");
            return new AdNetworkSettings();
        }
    }

    private static Field? Find(string name)
    {
        foreach (var field in Fields)
        {
            if (string.Equals(field.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return field;
            }
        }

        return null;
    }

    /// <summary>What is wrong with one field's value, or null when it can be used.</summary>
    private static string? Problem(Field field, JsonElement value, out AdNetworkSettings? parsed)
    {
        parsed = null;
        if (value.ValueKind == JsonValueKind.Null)
        {
            return "is null, but must be " + field.Expected;
        }

        parsed = Parsed(field.Name, value);
        if (parsed == null)
        {
            return "must be " + field.Expected + ", not a value of another type";
        }

        return field.IsValid(parsed) ? null : "must be " + field.Expected;
    }

    /// <summary>Settings with this one field read from the file (the others at their defaults), or null when its type is wrong.</summary>
    private static AdNetworkSettings? Parsed(string name, JsonElement value)
    {
        try
        {
            var one = new Dictionary<string, JsonElement>(1) { [name] = value };
            return JsonSerializer.Deserialize<AdNetworkSettings>(JsonSerializer.SerializeToUtf8Bytes(one), s_jsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A range given the wrong way round keeps both of its defaults.</summary>
    private static void RepairPairs(AdNetworkSettings settings, string path, Log? log)
    {
        var defaults = new AdNetworkSettings();
        if (settings.LatencyMaxMs < settings.LatencyMinMs)
        {
            log?.Warning("AdNetwork: " + path + ": latencyMaxMs must not be below latencyMinMs; both defaults apply.");
            settings.LatencyMinMs = defaults.LatencyMinMs;
            settings.LatencyMaxMs = defaults.LatencyMaxMs;
        }

        if (settings.RevenueMax < settings.RevenueMin)
        {
            log?.Warning("AdNetwork: " + path + ": revenueMax must not be below revenueMin; both defaults apply.");
            settings.RevenueMin = defaults.RevenueMin;
            settings.RevenueMax = defaults.RevenueMax;
        }
    }
}
