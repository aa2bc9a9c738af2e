namespace TolvikSdk.Vexaril.Utils;

/// <summary>The configuration document does not read: a field is missing, of the wrong type, or repeated.</summary>
public sealed class ConfigDocumentException : Exception
{
    public ConfigDocumentException(string message)
        : base(message)
    {
    }
}
