namespace Progression.Save;

/// <summary>The save file was read but does not hold a progress record (truncated, garbage, another object graph).</summary>
public sealed class SaveFileDamagedException : Exception
{
    public SaveFileDamagedException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
