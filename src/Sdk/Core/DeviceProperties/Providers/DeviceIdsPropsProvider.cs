using Engine;
using TolvikSdk.Core.Utils;

namespace TolvikSdk.Core.DeviceProperties.Providers;

/// <summary>
/// The identifiers: the advertising id (retried on read while empty), the engine's device-unique id and the install's
/// own random GUID, which is kept in storage for the life of the install.
/// </summary>
public sealed class DeviceIdsPropsProvider
{
    private const string STORAGE_PREFIX = "DP_IDS/";
    private const string IDFM = "IDFM";
    private const string IDFA = "IDFA";
    private const int GUID_BYTES = 16;

    private string? _idfa;
    private string? _idfv;
    private string? _idfm;
    private string? _lastIdfaError;

    /// <summary>The advertising id, asked for again on every read while it is empty; null when there is none.</summary>
    public string? Idfa
    {
        get
        {
            if (string.IsNullOrEmpty(_idfa))
            {
                CollectIdfa().GetAwaiter().GetResult();
            }
            return string.IsNullOrEmpty(_idfa) ? null : _idfa;
        }
    }

    public string? Idfv => _idfv;

    public string? Idfm => _idfm;

    public Task CollectProps()
    {
        _idfv = SdkContext.Platform.Device.DeviceUniqueIdentifier;
        CollectIdfm();
        return CollectIdfa();
    }

    private static string GetStorageKey(string key) => STORAGE_PREFIX + key;

    private void CollectIdfm()
    {
        string stored = Storage.GetString(GetStorageKey(IDFM));
        if (stored.Length > 0)
        {
            _idfm = stored;
            return;
        }
        GameRandom random = SdkContext.Platform.Random;
        var bytes = new byte[GUID_BYTES];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)random.Range(0, 256);
        }
        _idfm = new Guid(bytes).ToString("D");
        Storage.SetString(GetStorageKey(IDFM), _idfm);
    }

    private Task CollectIdfa()
    {
        string stored = Storage.GetString(GetStorageKey(IDFA));
        if (stored.Length > 0)
        {
            _idfa = stored;
            return Task.CompletedTask;
        }
        try
        {
            _idfa = SdkContext.Platform.AdvertisingIdClient.GetAdvertisingId();
            _lastIdfaError = null;
        }
        catch (Exception e)
        {
            _idfa = null;
            // Every upload reads the id; the same refusal is logged once, not every few seconds.
            if (e.Message != _lastIdfaError)
            {
                _lastIdfaError = e.Message;
                Log.Info(e.Message);
            }
        }
        return Task.CompletedTask;
    }
}
