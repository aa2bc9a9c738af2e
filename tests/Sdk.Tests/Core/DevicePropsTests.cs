/*
 * Checks the device properties that the SDK reports through Tolvik.DeviceProps: screen type,
 * identifiers, locale, environment and geolocation. Each test first arranges the rig's fake
 * device, stored preferences, advertising client or options, then calls InitializeTolvik and reads
 * the getters. That order matters, because several values are settled during initialisation.
 * Tolvik is static, so the class shares the SDK collection and disposes its rig after each test.
 */
using System.Globalization;
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Core.DeviceProperties.Providers;

namespace Sdk.Tests.Core;

[Collection(SdkStatics.NAME)]
public sealed class DevicePropsTests : IDisposable
{
    private readonly SdkRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Only a long side of exactly 800 pixels can make a tablet, and then only with a diagonal of 6.5 inches or more.
    [Theory]
    [InlineData(480, 800, 120f, "tablet")]
    [InlineData(800, 480, 120f, "tablet")]
    [InlineData(480, 800, 240f, "phone")]
    [InlineData(800, 1280, 120f, "phone")]
    [InlineData(800, 1280, 480f, "phone")]
    [InlineData(480, 799, 100f, "phone")]
    [InlineData(600, 801, 100f, "phone")]
    public void DeviceTypeFollowsTheScreen(int width, int height, float dpi, string expected)
    {
        // 480 x 800 has a diagonal of about 933 pixels: 7.8 inches at 120 dpi, a tablet, but 3.9
        // inches at 240 dpi, a phone. 800 x 1280 at 120 dpi measures 12.6 inches and is still a
        // phone, since its long side is not 800.
        _rig.Device.ScreenWidth = width;
        _rig.Device.ScreenHeight = height;
        _rig.Device.Dpi = dpi;
        _rig.InitializeTolvik();

        Assert.Equal(expected, Tolvik.DeviceProps.GetDeviceType());
    }

    [Fact]
    public void TheInstallGuidIsMadeOnceAndSurvivesRestarts()
    {
        _rig.InitializeTolvik();
        string? idfm = Tolvik.DeviceProps.GetIDFM();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", idfm);
        // The id must be in the preferences as well, since that is what carries it over the
        // restart below.
        Assert.Equal(idfm, _rig.Stored("DP_IDS/IDFM"));

        _rig.Restart();
        _rig.InitializeTolvik();
        Assert.Equal(idfm, Tolvik.DeviceProps.GetIDFM());
        Assert.Equal(_rig.Device.DeviceUniqueIdentifier, Tolvik.DeviceProps.GetIDFV());
    }

    [Fact]
    public void AStoredAdvertisingIdIsUsedWithoutAskingTheClient()
    {
        // Stored before initialisation, so the SDK finds the id there and the client's ask count
        // stays at zero.
        _rig.Store("DP_IDS/IDFA", "stored-idfa");
        _rig.InitializeTolvik();

        Assert.Equal("stored-idfa", Tolvik.DeviceProps.GetIDFA());
        Assert.Equal(0, _rig.AdvertisingId.Asks);
    }

    [Fact]
    public void AMissingAdvertisingIdStaysNullAndEveryReadAsksAgain()
    {
        _rig.InitializeTolvik();
        Assert.Null(Tolvik.DeviceProps.GetIDFA());
        Assert.Null(Tolvik.DeviceProps.GetPropsDictionary()["idfa"]);
        // With one ask for each of the two reads above, the third falls to initialisation.
        Assert.Equal(3, _rig.AdvertisingId.Asks);

        _rig.AdvertisingId.Id = "late-idfa";
        // The first read asks and finds the id; the second is answered from memory, so the count
        // rises only from 3 to 4.
        Assert.Equal("late-idfa", Tolvik.DeviceProps.GetIDFA());
        Assert.Equal("late-idfa", Tolvik.DeviceProps.GetIDFA());
        Assert.Equal(4, _rig.AdvertisingId.Asks);
        // The late id is kept for later reads but is not written to the preferences.
        Assert.Equal(string.Empty, _rig.Stored("DP_IDS/IDFA"));
    }

    [Fact]
    public void TheDesktopClientSaysItHasNoIdOnce()
    {
        using LogCapture log = Log.Capture();
        Assert.Throws<PlatformNotSupportedException>(() => new DesktopAdvertisingIdClient().GetAdvertisingId());
        // The platform is built again without an advertising client, so the SDK falls back to the
        // desktop one.
        Tolvik.Reset();
        Tolvik.Configure(new SdkPlatform(_rig.Host.Runtime, _rig.Preferences, _rig.Device), new SdkOptions());
        _rig.InitializeTolvik();
        Assert.Null(Tolvik.DeviceProps.GetIDFA());
        Assert.Null(Tolvik.DeviceProps.GetIDFA());

        // The direct call, the initialisation and both reads all fall within the capture, yet the
        // line may appear only once.
        Assert.Single(log.Messages(LogLevel.Info), DesktopAdvertisingIdClient.UNAVAILABLE);
    }

    [Theory]
    [InlineData("de-DE", "de", "DE")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("fr", "fr", "")]
    public void TheLocaleGivesLanguageAndCountry(string culture, string language, string country)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // The culture is changed only around initialisation and restored before the getters are
        // read, so they must return what was captured then. The finally block keeps a failure from
        // leaking the culture into other tests. "fr" names no region, hence the empty country.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            _rig.InitializeTolvik();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal(language, Tolvik.DeviceProps.GetDeviceLocaleCode());
        Assert.Equal(country, Tolvik.DeviceProps.GetDeviceCountryCode());
    }

    [Fact]
    public void TheEnvironmentIsTheDesktopsAndThePropertiesComeInTheirOrder()
    {
        _rig.InitializeTolvik();
        Dictionary<string, object?> props = Tolvik.DeviceProps.GetPropsDictionary();

        // Compares the keys as a sequence, so a changed order fails as well as a missing or extra
        // key.
        Assert.Equal(
            ["app_version", "device_type", "device_vendor", "os", "os_version", "idfa", "idfv", "idfm", "afid",
                "device_country", "device_locale", "geo_city", "geo_country"],
            props.Keys);
        Assert.Equal(OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : "macos", props["os"]);
        Assert.Equal(_rig.Device.AppVersion, props["app_version"]);
        // Vendor and version depend on the machine running the test, so only their presence is
        // checked.
        Assert.False(string.IsNullOrEmpty((string?)props["device_vendor"]));
        Assert.False(string.IsNullOrEmpty((string?)props["os_version"]));
    }

    [Fact]
    public async Task GeolocationFillsCityAndCountry()
    {
        await using LoopbackServer server = await LoopbackServer.StartAsync();
        server.Answer = _ => new Reply(Body: """{"status":"success","countryCode":"DE","city":"Berlin"}""");
        // The server has to be running first, because its address goes into the options that the
        // restart applies.
        _rig.Restart(new SdkOptions { GeoUrl = server.BaseUrl + "/json" });
        _rig.InitializeTolvik();

        Assert.Equal("DE", Tolvik.DeviceProps.GetCountry());
        Assert.Equal("Berlin", Tolvik.DeviceProps.GetCity());
        // Both getters are served by a single request.
        Assert.Equal("/json", Assert.Single(server.Requests).PathAndQuery);
    }

    // Whatever goes wrong with the geolocation, the city and country stay empty and the SDK still starts.
    [Theory]
    [InlineData("", "TolvikSdk: no geolocation service configured; geo_city and geo_country stay empty")]
    [InlineData("http://127.0.0.1:9/json", null)]
    public void WithoutGeolocationTheSdkStillStarts(string geoUrl, string? infoLine)
    {
        // The capture starts after the restart and before initialisation, so it holds what
        // initialisation logs. A null infoLine means that the log is not checked for that case.
        _rig.Restart(new SdkOptions { GeoUrl = geoUrl });
        using LogCapture log = Log.Capture();
        _rig.InitializeTolvik();

        Assert.True(Tolvik.IsInitialized);
        Assert.Null(Tolvik.DeviceProps.GetCity());
        Assert.Null(Tolvik.DeviceProps.GetCountry());
        if (infoLine is not null)
        {
            Assert.True(log.Contains(LogLevel.Info, infoLine));
        }
    }
}
