using System.Globalization;
using System.Text;

namespace Korvath.Engine.Ads;

/// <summary>The placement kinds the service serves.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
    Banner,
    Splash,
    Native,
    AutoInterstitial,
    AutoRewarded,
}

/// <summary>Why a start, a load or a show failed: the service's error code and message.</summary>
public sealed record AdError(string Code, string Message)
{
    /// <summary>The error as JSON, as the service's own listeners print it.</summary>
    public string ToJson() => "{\"code\":" + AdJson.Quote(Code) + ",\"desc\":" + AdJson.Quote(Message) + "}";
}

/// <summary>
/// What the service tells about an ad event: the placement, the network (ad source) that served it, and for a shown
/// ad its scenario. Immutable. Its text is its JSON, also written straight into an interpolated line (a log line of an
/// ad loaded during play makes no string).
/// </summary>
public sealed record AdCallbackInfo(string PlacementId, string AdSourceId, string NetworkName, double Ecpm, string ScenarioId) : ISpanFormattable
{
    /// <summary>The information as one line of JSON.</summary>
    public string ToJson() =>
        "{\"placementId\":" + AdJson.Quote(PlacementId) + ",\"adsourceId\":" + AdJson.Quote(AdSourceId) +
        ",\"networkName\":" + AdJson.Quote(NetworkName) + ",\"ecpm\":" + Ecpm.ToString("0.##", CultureInfo.InvariantCulture) +
        ",\"scenarioId\":" + AdJson.Quote(ScenarioId) + "}";

    public override string ToString() => ToJson();

    public string ToString(string? format, IFormatProvider? formatProvider) => ToJson();

    /// <summary>Writes <see cref="ToJson"/>'s text; false when <paramref name="destination"/> is too short.</summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var at = 0;
        var done = AdJson.Put(destination, ref at, "{\"placementId\":") && AdJson.PutQuoted(destination, ref at, PlacementId)
                   && AdJson.Put(destination, ref at, ",\"adsourceId\":") && AdJson.PutQuoted(destination, ref at, AdSourceId)
                   && AdJson.Put(destination, ref at, ",\"networkName\":") && AdJson.PutQuoted(destination, ref at, NetworkName)
                   && AdJson.Put(destination, ref at, ",\"ecpm\":") && Ecpm.TryFormat(destination[at..], out var ecpm, "0.##", CultureInfo.InvariantCulture)
                   && AdJson.Skip(ref at, ecpm)
                   && AdJson.Put(destination, ref at, ",\"scenarioId\":") && AdJson.PutQuoted(destination, ref at, ScenarioId)
                   && AdJson.Put(destination, ref at, "}");
        charsWritten = done ? at : 0;
        return done;
    }
}

/// <summary>What an app-download event tells: its ad, the sizes and the names.</summary>
public sealed record AdDownloadInfo(AdCallbackInfo Ad, long TotalBytes, long CurrentBytes, string FileName, string AppName);

/// <summary>Receives the end of a start: exactly one of the two, on the main thread, some frames after the start.</summary>
public interface IAdInitListener
{
    void InitSuccess();

    void InitFail(string message);
}

/// <summary>Receives the answer of a location request, on the main thread.</summary>
public interface IAdLocationListener
{
    void DidGetUserLocation(int location);
}

/// <summary>Receives the app-download events of ads that install an app; main thread.</summary>
public interface IAdDownloadListener
{
    void OnDownloadStart(AdDownloadInfo info);

    void OnDownloadUpdate(AdDownloadInfo info);

    void OnDownloadPause(AdDownloadInfo info);

    void OnDownloadFinish(AdDownloadInfo info);

    void OnDownloadFail(AdDownloadInfo info);

    void OnInstalled(AdDownloadInfo info);
}

internal static class AdJson
{
    public static bool Put(Span<char> destination, ref int at, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(destination[at..]))
        {
            return false;
        }

        at += text.Length;
        return true;
    }

    public static bool Skip(ref int at, int written)
    {
        at += written;
        return true;
    }

    /// <summary>Writes <paramref name="text"/> as <see cref="Quote"/> quotes it.</summary>
    public static bool PutQuoted(Span<char> destination, ref int at, string text)
    {
        if (!Put(destination, ref at, "\""))
        {
            return false;
        }

        foreach (var c in text)
        {
            var done = c switch
            {
                '"' => Put(destination, ref at, "\\\""),
                '\\' => Put(destination, ref at, "\\\\"),
                < ' ' => Put(destination, ref at, "\\u") && ((int)c).TryFormat(destination[at..], out var hex, "x4", CultureInfo.InvariantCulture) && Skip(ref at, hex),
                _ => Put(destination, ref at, new ReadOnlySpan<char>(in c)),
            };
            if (!done)
            {
                return false;
            }
        }

        return Put(destination, ref at, "\"");
    }

    public static string Quote(string text)
    {
        var b = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    b.Append("\\\"");
                    break;
                case '\\':
                    b.Append("\\\\");
                    break;
                case < ' ':
                    b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    b.Append(c);
                    break;
            }
        }

        return b.Append('"').ToString();
    }
}
