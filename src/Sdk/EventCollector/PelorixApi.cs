/*
 * Builds the collector's JSON bodies and posts them with the token in the Authorization header.
 * Each TryCollect method serialises its batch to bytes before the request starts, then returns the
 * request's task, whose success lets Pelorix remove the batch from its queue. Both bodies open
 * with the same device fields from WriteDefaultArgs and share Write for buffering.
 * SdkContext.Options must be ready before construction, and Tolvik.DeviceProps before a body is
 * built.
 */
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

    private readonly JsonWebRequestWrapper _requestWrapper;

    public PelorixApi(string token)
    {
        // Trailing slashes are cut because both paths begin with one: "host/" would otherwise give
        // "host//collector/event".
        _requestWrapper = new JsonWebRequestWrapper()
            .SetBaseUrl(SdkContext.Options.CollectorBaseUrl.TrimEnd('/'))
            .AddHeader("Authorization", "Bearer " + token);
    }

    /// <summary>Fails with a <see cref="WebRequestException"/> when the collector did not accept the batch.</summary>
    public Task TryCollectEvents(EventData[] events) => _requestWrapper.Post(EVENTS_PATH, BuildEventsBody(events));

    public Task TryCollectUserProps(UserPropData[] userProps) => _requestWrapper.Post(USER_PROPS_PATH, BuildUserPropsBody(userProps));

    internal static byte[] BuildEventsBody(EventData[] events)
    {
        // Device values are read when the body is built and written once per batch, so an event
        // that waited in the queue goes out with the values at upload, beside its own
        // event_time_ms.
        DeviceProps device = Tolvik.DeviceProps;
        return Write(writer =>
        {
            writer.WriteStartObject();
            WriteDefaultArgs(writer, device);
            writer.WriteString("app_version", device.GetAppVersion());
            writer.WriteString("os_version", device.GetOSVersion());
            writer.WriteStartArray("events");
            foreach (EventData item in events)
            {
                writer.WriteStartObject();
                writer.WriteString("event_name", item.Name);
                writer.WritePropertyName("event_params");
                if (item.Params is null)
                {
                    // The key is kept with an explicit null, which distinguishes an event without
                    // parameters from one with an empty map, written as {}.
                    writer.WriteNullValue();
                }
                else
                {
                    JsonValues.WriteObject(writer, item.Params);
                }
                writer.WriteNumber("event_time_ms", item.Timestamp);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        });
    }

    internal static byte[] BuildUserPropsBody(UserPropData[] userProps)
    {
        DeviceProps device = Tolvik.DeviceProps;
        var properties = new Dictionary<string, object?>();
        foreach (UserPropData item in userProps)
        {
            // Several changes to one property collapse into the last. Pelorix passes them oldest
            // first, so level = 1 followed by level = 2 sends only 2.
            properties[item.Name] = item.Value;
        }
        // The reserved entries always carry the device's own values, last and in this order.
        foreach (var (name, value) in new (string, object?)[]
        {
            ("__app_version__", device.GetAppVersion()),
            ("__device_type__", device.GetDeviceType()),
            ("__device_vendor__", device.GetDeviceVendor()),
            ("__device_country__", device.GetDeviceCountryCode()),
            ("__device_locale__", device.GetDeviceLocaleCode()),
            ("__os_version__", device.GetOSVersion()),
            ("__geo_city__", device.GetCity()),
            ("__geo_country__", device.GetCountry()),
        })
        {
            properties.Remove(name);
            properties[name] = value;
        }
        return Write(writer =>
        {
            writer.WriteStartObject();
            WriteDefaultArgs(writer, device);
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

    /// <summary>
    /// Writes only name and value pairs, so the caller must have an object open. A null value goes
    /// out as JSON null with its name kept.
    /// </summary>
    private static void WriteDefaultArgs(Utf8JsonWriter writer, DeviceProps device)
    {
        foreach (var (name, value) in GetDefaultArgs(device))
        {
            writer.WritePropertyName(name);
            JsonValues.Write(writer, value);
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
