using System.Buffers;
using System.Text.Json;
using TolvikSdk.Core;
using TolvikSdk.Core.DeviceProperties;
using TolvikSdk.Core.Utils;
using TolvikSdk.Pelorix.Data;

namespace TolvikSdk.Pelorix;

/// <summary>The event collector's two endpoints, authorised with the SDK token.</summary>
public sealed class PelorixApi
{
    internal const string EVENTS_PATH = "/collector/event";
    internal const string USER_PROPS_PATH = "/collector/user-property";

    public PelorixApi(string token)
    {
        // Trailing slashes are cut because both paths begin with one: "host/" would otherwise give
        // "host//collector/event".
        _requestWrapper = new JsonWebRequestWrapper()
            .SetBaseUrl(SdkContext.Options.CollectorBaseUrl.TrimEnd('/'))
            .AddHeader("Authorization", "Bearer " + token);
    }

    /// <summary>The collector refuses bodies above this size; a bigger batch of several items is not sent but answered as refused.</summary>
    internal const int MAX_BODY_BYTES = 4 * 1024 * 1024;
    private const int PAYLOAD_TOO_LARGE = 413;

    private readonly JsonWebRequestWrapper _requestWrapper;

    /// <summary>
    /// Fails with a <see cref="WebRequestException"/> when the collector did not accept the batch. The body is built
    /// off the main thread from the device fields read on it.
    /// </summary>
    public Task TryCollectEvents(EventData[] events) =>
        Send(EVENTS_PATH, head => BuildEventsBody(head, events), events.Length, "events");

    public Task TryCollectUserProps(UserPropData[] userProps) =>
        Send(USER_PROPS_PATH, head => BuildUserPropsBody(head, userProps), userProps.Length, "user-property changes");

    /// <summary>Like <see cref="TryCollectEvents"/>, from the queue's stored texts: they are read off the main thread too.</summary>
    internal Task TryCollectStoredEvents(string[] stored) =>
        Send(EVENTS_PATH, head => BuildStoredEventsBody(head, stored), stored.Length, "events");

    internal Task TryCollectStoredUserProps(string[] stored) =>
        Send(USER_PROPS_PATH, head => BuildUserPropsBody(head, Array.ConvertAll(stored, PelorixStorage.ParseUserProp)), stored.Length, "user-property changes");

    // The device fields are read on the main thread; the body is built off it.
    private async Task Send(string path, Func<BodyHead, byte[]> build, int count, string what)
    {
        BodyHead head = BodyHead.Read();
        byte[] body = await Task.Run(() => build(head));
        await _requestWrapper.Post(path, CheckSize(body, count, what));
    }

    internal static byte[] BuildStoredEventsBody(string[] stored) => BuildStoredEventsBody(BodyHead.Read(), stored);

    // The stored parameters are copied as the JSON they are, without building the records first.
    private static byte[] BuildStoredEventsBody(BodyHead head, string[] stored) => EventsBody(head, stored, (writer, text) =>
    {
        using JsonDocument document = JsonDocument.Parse(text);
        JsonElement item = document.RootElement;
        writer.WriteString("event_name", item.GetProperty("Name").GetString());
        writer.WritePropertyName("event_params");
        item.GetProperty("Params").WriteTo(writer);
        writer.WriteNumber("event_time_ms", item.GetProperty("Timestamp").GetInt64());
    });

    // Answered like the collector's own refusal, so the batch is halved without a round trip; a single item goes as it
    // is, and the collector's answer decides.
    private static byte[] CheckSize(byte[] body, int items, string what) => body.Length <= MAX_BODY_BYTES || items <= 1 ? body
        : throw new WebRequestException($"Pelorix: a batch of {items} {what} makes a body of {body.Length} bytes, over the limit of {MAX_BODY_BYTES}; not sent",
            PAYLOAD_TOO_LARGE);

    private static byte[] BuildEventsBody(BodyHead head, EventData[] events) => EventsBody(head, events, (writer, item) =>
    {
        writer.WriteString("event_name", item.Name);
        writer.WritePropertyName("event_params");
        if (item.Params is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            JsonValues.WriteObject(writer, item.Params);
        }
        writer.WriteNumber("event_time_ms", item.Timestamp);
    });

    // The body of an events upload: the device's head, then each item as one object of the array.
    private static byte[] EventsBody<T>(BodyHead head, T[] items, Action<Utf8JsonWriter, T> writeItem)
    {
        return Write(writer =>
        {
            writer.WriteStartObject();
            WriteDefaultArgs(writer, head.DefaultArgs);
            writer.WriteString("app_version", head.AppVersion);
            writer.WriteString("os_version", head.OsVersion);
            writer.WriteStartArray("events");
            foreach (T item in items)
            {
                writer.WriteStartObject();
                writeItem(writer, item);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        });
    }

    private static byte[] BuildUserPropsBody(BodyHead head, UserPropData[] userProps)
    {
        var properties = new Dictionary<string, object?>();
        foreach (UserPropData item in userProps)
        {
            properties[item.Name] = item.Value;
        }
        // The reserved entries always carry the device's own values, last and in this order.
        foreach (var (name, value) in head.Reserved)
        {
            properties.Remove(name);
            properties[name] = value;
        }
        return Write(writer =>
        {
            writer.WriteStartObject();
            WriteDefaultArgs(writer, head.DefaultArgs);
            writer.WritePropertyName("user_properties");
            JsonValues.WriteObject(writer, properties);
            writer.WriteEndObject();
        });
    }

    // The common fields of both bodies, in this order.
    private static IEnumerable<KeyValuePair<string, object?>> GetDefaultArgs(DeviceProps device) =>
    [
        new("platform", device.GetOS()),
        new("idfa", device.GetIDFA()),
        new("idfv", device.GetIDFV()),
        new("idfm", device.GetIDFM()),
        new("appsflyer_uid", device.GetAFID()),
    ];

    private static void WriteDefaultArgs(Utf8JsonWriter writer, KeyValuePair<string, object?>[] defaultArgs)
    {
        foreach (var (name, value) in defaultArgs)
        {
            writer.WritePropertyName(name);
            JsonValues.Write(writer, value);
        }
    }

    // The device's fields of a body, read on the main thread where the device properties live.
    private sealed record BodyHead(KeyValuePair<string, object?>[] DefaultArgs, string? AppVersion, string? OsVersion,
        (string Name, object? Value)[] Reserved)
    {
        public static BodyHead Read()
        {
            DeviceProps device = Tolvik.DeviceProps;
            return new BodyHead(GetDefaultArgs(device).ToArray(), device.GetAppVersion(), device.GetOSVersion(),
            [
                ("__app_version__", device.GetAppVersion()),
                ("__device_type__", device.GetDeviceType()),
                ("__device_vendor__", device.GetDeviceVendor()),
                ("__device_country__", device.GetDeviceCountryCode()),
                ("__device_locale__", device.GetDeviceLocaleCode()),
                ("__os_version__", device.GetOSVersion()),
                ("__geo_city__", device.GetCity()),
                ("__geo_country__", device.GetCountry()),
            ]);
        }
    }

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // Disposing the writer flushes its last bytes into the buffer; reading WrittenSpan inside
        // the block could give a truncated body.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            body(writer);
        }
        // The copy has exactly the written length, whereas the buffer starts at 4096 bytes and
        // grows with spare room at its end.
        return buffer.WrittenSpan.ToArray();
    }
}
