namespace Vendors.AppLovin;

/// <summary>The network's error codes; the names are what logs show.</summary>
public enum ErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    DisplayFailed = -4205,
}

/// <summary>Why a load or a display failed.</summary>
public sealed record ErrorInfo(ErrorCode Code, string Message);
