namespace TolvikSdk.Core.Utils;

/// <summary>A request that failed: an HTTP status of 400 or more, a network error or a time-out.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string message, int? statusCode = null, Exception? innerException = null)
        : base(message, innerException)
    {
        StatusCode = statusCode;
    }

    /// <summary>The answer's HTTP status, or null when no answer came (network error, time-out).</summary>
    public int? StatusCode { get; }
}
