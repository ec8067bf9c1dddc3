using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PlushWorks.Sdk.GameAnalytics;

/// <summary>
/// The vendor's event rules: the shared annotations every event carries, the event ids of each category
/// and the limits on their parts and values. Every event is checked here before it is queued.
/// </summary>
internal static partial class GameAnalyticsEvents
{
    /// <summary>One part of an event id: 1 to 64 of A-Z a-z 0-9, space, and - _ . ( ) ! ?</summary>
    [GeneratedRegex(@"^[A-Za-z0-9 \-_\.\(\)\!\?]{1,64}$")]
    private static partial Regex PartRegex();

    [GeneratedRegex(@"^[A-Z]{3}$")]
    private static partial Regex CurrencyRegex();

    [GeneratedRegex(@"^[A-Za-z]{1,64}$")]
    private static partial Regex ResourceCurrencyRegex();

    [GeneratedRegex(@"^[a-z0-9]+$")]
    private static partial Regex AdSdkRegex();

    /// <summary>The id every event carries in its custom fields, so that a collector can tell a resent event.</summary>
    internal const string EventIdField = "plushworks_event_id";

    public const int MaxMessage = 8192;

    internal readonly record struct Shared(string UserId, string SessionId, int SessionNum, long ClientTs);

    public static Shared Annotations(string userId, string sessionId, int sessionNum, long clientTs) => new(userId, sessionId, sessionNum, clientTs);

    /// <summary>The wire form of one event: category, event id, the shared annotations and the category's fields.</summary>
    public static string Build(string category, string? eventId, Shared a, Action<Utf8JsonWriter>? fields) =>
        Encoding.UTF8.GetString(BuildUtf8(category, eventId, a, fields));

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    /// <summary>
    /// <see cref="Build"/> in UTF-8, written into a buffer of the calling thread that the next event reuses
    /// (store the bytes before building another). Allocates nothing once the buffer has grown to size.
    /// </summary>
    public static ReadOnlySpan<byte> BuildUtf8(string category, string? eventId, Shared a, Action<Utf8JsonWriter>? fields)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        try
        {
            w.WriteStartObject();
            w.WriteString("category", category);
            if (eventId is not null) w.WriteString("event_id", eventId);
            w.WriteNumber("v", 2);
            w.WriteString("user_id", a.UserId);
            w.WriteNumber("client_ts", a.ClientTs);
            w.WriteString("sdk_version", GameAnalyticsSdk.SdkVersion);
            w.WriteString("os_version", GameAnalyticsSdk.OsVersion);
            w.WriteString("manufacturer", "unknown");
            w.WriteString("device", "unknown");
            w.WriteString("platform", GameAnalyticsSdk.Platform);
            w.WriteString("session_id", a.SessionId);
            w.WriteNumber("session_num", a.SessionNum);
            w.WriteString("build", GameAnalyticsSdk.Build);
            fields?.Invoke(w);
            w.WriteStartObject("custom_fields");
            Span<char> id = stackalloc char[36];
            Guid.NewGuid().TryFormat(id, out _, "D");
            w.WriteString(EventIdField, id);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
        }
        catch
        {
            // A writer left mid-object (a field writer threw) starts the next event afresh.
            _writer = null;
            throw;
        }
        return buffer.WrittenSpan;
    }

    private static bool Part(string? part, string what, out string why)
    {
        why = "";
        if (part is null || PartRegex().IsMatch(part)) return part is not null || Fail(out why, $"{what} is missing");
        return Fail(out why, $"{what} '{Shorten(part)}' is not 1 to 64 of A-Z a-z 0-9, space and - _ . ( ) ! ?");
    }

    private static bool Fail(out string why, string reason) { why = reason; return false; }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>A design event id: 1 to 5 parts joined by ':'.</summary>
    public static bool DesignId(string? id, out string why)
    {
        if (string.IsNullOrEmpty(id)) return Fail(out why, "the event id is empty");
        int count = id.AsSpan().Count(':') + 1;
        if (count > 5) return Fail(out why, $"the event id '{Shorten(id)}' has {count} parts (at most 5)");
        // Part by part without splitting the id, so a valid event costs no allocation.
        var rest = id.AsSpan();
        for (int i = 0; i < count; i++)
        {
            int colon = rest.IndexOf(':');
            var part = colon < 0 ? rest : rest[..colon];
            rest = colon < 0 ? default : rest[(colon + 1)..];
            if (!PartRegex().IsMatch(part)) return Fail(out why, $"part {i + 1} of '{Shorten(id)}' '{Shorten(part.ToString())}' is not 1 to 64 of A-Z a-z 0-9, space and - _ . ( ) ! ?");
        }
        why = "";
        return true;
    }

    /// <summary>A progression id: the status (Start, Complete or Fail), then 1 to 3 tiers.</summary>
    public static bool ProgressionId(GAProgressionStatus status, string? p1, string? p2, string? p3, out string id, out string why)
    {
        id = "";
        if (status is not (GAProgressionStatus.Start or GAProgressionStatus.Complete or GAProgressionStatus.Fail))
            return Fail(out why, $"the status {status} is not Start, Complete or Fail");
        if (!Part(p1, "progression01", out why)) return false;
        if (string.IsNullOrEmpty(p2) && !string.IsNullOrEmpty(p3)) return Fail(out why, "progression03 is set without progression02");
        if (!string.IsNullOrEmpty(p2) && !Part(p2, "progression02", out why)) return false;
        if (!string.IsNullOrEmpty(p3) && !Part(p3, "progression03", out why)) return false;
        id = status + ":" + p1 + (string.IsNullOrEmpty(p2) ? "" : ":" + p2) + (string.IsNullOrEmpty(p3) ? "" : ":" + p3);
        return true;
    }

    public static bool Business(string? currency, int amount, string? itemType, string? itemId, string? cartType, out string id, out string why)
    {
        id = "";
        if (currency is null || !CurrencyRegex().IsMatch(currency)) return Fail(out why, $"the currency '{currency}' is not an ISO 4217 code such as USD");
        if (amount < 0) return Fail(out why, $"the amount {amount} is negative");
        if (!Part(itemType, "the item type", out why) || !Part(itemId, "the item id", out why)) return false;
        if (!string.IsNullOrEmpty(cartType) && cartType.Length > 32) return Fail(out why, "the cart type is longer than 32 characters");
        id = itemType + ":" + itemId;
        return true;
    }

    public static bool ResourceId(GAResourceFlowType flow, string? currency, float amount, string? itemType, string? itemId, out string id, out string why)
    {
        id = "";
        if (flow is not (GAResourceFlowType.Source or GAResourceFlowType.Sink)) return Fail(out why, $"the flow {flow} is not Source or Sink");
        if (currency is null || !ResourceCurrencyRegex().IsMatch(currency)) return Fail(out why, $"the currency '{currency}' is not 1 to 64 letters");
        if (!float.IsFinite(amount) || amount == 0) return Fail(out why, $"the amount {amount} is not a finite number other than 0");
        if (!Part(itemType, "the item type", out why) || !Part(itemId, "the item id", out why)) return false;
        id = flow + ":" + currency + ":" + itemType + ":" + itemId;
        return true;
    }

    private static string Snake(string pascal)
    {
        var sb = new StringBuilder();
        foreach (var c in pascal)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>An ad event's fields: action, type, the ad SDK's name (lower case, no spaces or underscores) and the placement.</summary>
    public static bool Ad(GAAdAction action, GAAdType type, string? sdkName, string? placement, GAAdError? reason, out Action<Utf8JsonWriter> fields, out string why)
    {
        fields = _ => { };
        if (action == GAAdAction.Undefined) return Fail(out why, "the ad action is undefined");
        if (type == GAAdType.Undefined) return Fail(out why, "the ad type is undefined");
        var sdk = sdkName?.ToLowerInvariant();
        if (sdk is null || !AdSdkRegex().IsMatch(sdk)) return Fail(out why, $"the ad SDK name '{sdkName}' is not lower-case letters and digits");
        if (string.IsNullOrEmpty(placement) || placement.Length > 64) return Fail(out why, $"the ad placement '{Shorten(placement ?? "")}' is not 1 to 64 characters");
        string a = Snake(action.ToString()), t = Snake(type.ToString());
        string? r = action == GAAdAction.FailedShow && reason is GAAdError e && e != GAAdError.Undefined ? Snake(e.ToString()) : null;
        fields = w =>
        {
            w.WriteString("ad_action", a);
            w.WriteString("ad_type", t);
            w.WriteString("ad_sdk_name", sdk);
            w.WriteString("ad_placement", placement);
            if (r is not null) w.WriteString("ad_fail_show_reason", r);
        };
        why = "";
        return true;
    }

    public static bool Error(GAErrorSeverity severity, string? message, out string sev, out string why)
    {
        sev = severity == GAErrorSeverity.Undefined ? "" : severity.ToString().ToLowerInvariant();
        if (sev.Length == 0) return Fail(out why, "the severity is undefined");
        if (message is null) return Fail(out why, "the message is missing");
        if (message.Length > MaxMessage) return Fail(out why, $"the message has {message.Length} characters (at most {MaxMessage})");
        why = "";
        return true;
    }
}
