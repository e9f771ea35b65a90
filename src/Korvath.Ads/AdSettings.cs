using System.Globalization;
using System.Text.Json;
using Korvath.Engine.Logging;

namespace Korvath.Engine.Ads;

/// <summary>
/// How the local mediation service behaves and which advertising account it serves, read from "ads.json" in the data
/// folder (every key optional) and adjusted from the command line (<see cref="WithOverrides"/>). Immutable.
/// </summary>
/// <remarks>
/// <code>
/// { "enabled": true, "fill": 1.0, "latency": 1.0, "countdown": 5, "seed": 1,
///   "consent": 2, "euTraffic": false, "location": 2,
///   "account": { "SdkAppId": "a...", "SdkKey": "k...", "mPlacementId_interstitial_all": "b..." } }
/// </code>
/// </remarks>
public sealed record AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>False: the service refuses every start ("--ads off"), so every request settles at once.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The share of loads that fill, 0 to 1.</summary>
    public double Fill { get; init; } = 1.0;

    /// <summary>Real seconds a load (and a start) takes before its answer arrives.</summary>
    public double Latency { get; init; } = 1.0;

    /// <summary>Real seconds a shown ad counts down; a rewarded ad rewards when it reaches 0.</summary>
    public double Countdown { get; init; } = 5.0;

    /// <summary>Seed of the fill draws, so that a run with a fill between 0 and 1 can be repeated.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The consent level the service reports (<see cref="AdService.ConsentPersonalized"/>, ...).</summary>
    public int Consent { get; init; } = AdService.ConsentUnknown;

    /// <summary>Whether the service reports the user as EU traffic.</summary>
    public bool EuTraffic { get; init; }

    /// <summary>The location code the service answers (<see cref="AdService.LocationInEu"/>, ...).</summary>
    public int Location { get; init; } = AdService.LocationOutOfEu;

    /// <summary>The advertising account's deployment values by name (application id, key, placement and scenario ids).</summary>
    public IReadOnlyDictionary<string, string> Account { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>
    /// The settings of <paramref name="dataFolder"/>'s "ads.json"; the defaults when it is missing. A file that cannot
    /// be read or has a bad value is logged (naming the file and the key) and counts as absent. Main thread.
    /// </summary>
    public static AdSettings Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new AdSettings();
        }

        try
        {
            var text = File.ReadAllText(path);
            var result = Parse(text, out var problem);
            if (result is null)
            {
                Log.Error($"[Ads] {path}: {problem}; the advertising settings are the defaults.");
                return new AdSettings();
            }

            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Ads] {path} could not be read ({e.Message}); the advertising settings are the defaults.");
            return new AdSettings();
        }
    }

    /// <summary>Reads the text of a settings file; null with <paramref name="problem"/> when it is not usable.</summary>
    public static AdSettings? Parse(string text, out string? problem)
    {
        problem = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message})";
            return null;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file must hold one JSON object";
                return null;
            }

            var settings = new AdSettings();
            foreach (var p in document.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "enabled" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        settings = settings with { Enabled = v.GetBoolean() };
                        break;
                    case "euTraffic" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        settings = settings with { EuTraffic = v.GetBoolean() };
                        break;
                    case "fill" or "latency" or "countdown" when v.ValueKind == JsonValueKind.Number:
                        if (settings.With(p.Name, v.GetDouble(), out problem) is not { } changed)
                        {
                            return null;
                        }

                        settings = changed;
                        break;
                    case "seed" or "consent" or "location" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var whole):
                        settings = p.Name switch
                        {
                            "seed" => settings with { Seed = whole },
                            "consent" => settings with { Consent = whole },
                            _ => settings with { Location = whole },
                        };
                        break;
                    case "account" when v.ValueKind == JsonValueKind.Object:
                        var account = new Dictionary<string, string>(StringComparer.Ordinal);
                        foreach (var entry in v.EnumerateObject())
                        {
                            if (entry.Value.ValueKind != JsonValueKind.String)
                            {
                                problem = $"account.{entry.Name} must be text";
                                return null;
                            }

                            account[entry.Name] = entry.Value.GetString()!;
                        }

                        settings = settings with { Account = account };
                        break;
                    case "enabled" or "euTraffic" or "fill" or "latency" or "countdown" or "seed" or "consent" or "location" or "account":
                        problem = $"'{p.Name}' has a value of the wrong kind ({v.ValueKind})";
                        return null;
                    default:
                        problem = $"unknown key '{p.Name}'";
                        return null;
                }
            }

            return settings;
        }
    }

    /// <summary>
    /// These settings changed by a command-line text: "off", "on", or comma-separated "key=value" pairs of fill (0 to
    /// 1), latency and countdown (seconds, 0 or more) and seed (a whole number), e.g. "fill=0.8,latency=1.5". Null with
    /// <paramref name="problem"/> when the text is not one of those.
    /// </summary>
    public AdSettings? WithOverrides(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        problem = null;
        var settings = this;
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            if (part is "off" or "on")
            {
                settings = settings with { Enabled = part == "on" };
                continue;
            }

            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                problem = $"'{part}' is not off, on or key=value (keys: fill, latency, countdown, seed)";
                return null;
            }

            var key = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            if (key == "seed")
            {
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    problem = $"seed needs a whole number, not '{value}'";
                    return null;
                }

                settings = settings with { Seed = seed };
                continue;
            }

            if (key is not ("fill" or "latency" or "countdown"))
            {
                problem = $"unknown key '{key}' (keys: fill, latency, countdown, seed)";
                return null;
            }

            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            {
                problem = $"{key} needs a number, not '{value}'";
                return null;
            }

            if (settings.With(key, number, out problem) is not { } changed)
            {
                return null;
            }

            settings = changed;
        }

        return settings;
    }

    private AdSettings? With(string key, double value, out string? problem)
    {
        problem = null;
        if (key == "fill")
        {
            if (!(value >= 0 && value <= 1))
            {
                problem = $"fill is a share from 0 to 1, not {value.ToString(CultureInfo.InvariantCulture)}";
                return null;
            }

            return this with { Fill = value };
        }

        // Seconds: a day is far beyond any ad, and keeps the clock arithmetic exact.
        if (!(value >= 0 && value <= 86400))
        {
            problem = $"{key} is a number of seconds from 0 to 86400, not {value.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }

        return key == "latency" ? this with { Latency = value } : this with { Countdown = value };
    }
}
