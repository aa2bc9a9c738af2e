namespace Sdk.Tests.Support;

/// <summary>
/// An answer body written chunk by chunk, never held whole by the server, with an optional pause between chunks (a
/// service that trickles); counts the bytes that left the server.
/// </summary>
public sealed class StreamedAnswer
{
    private readonly long _totalBytes;
    private readonly int _chunkBytes;
    private readonly TimeSpan _pause;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _written;

    public StreamedAnswer(long totalBytes, int chunkBytes = 64 * 1024, TimeSpan pause = default)
    {
        _totalBytes = totalBytes;
        _chunkBytes = chunkBytes;
        _pause = pause;
    }

    public long Written => Interlocked.Read(ref _written);

    /// <summary>Completes when the server stopped writing: the whole body went out, or the client walked away.</summary>
    public Task Ended => _ended.Task;

    /// <summary>The start of a JSON object whose one text member never ends within the body.</summary>
    public async Task Write(Stream body, CancellationToken cancellation)
    {
        try
        {
            await WriteAll(body, cancellation);
        }
        finally
        {
            _ended.TrySetResult();
        }
    }

    private async Task WriteAll(Stream body, CancellationToken cancellation)
    {
        byte[] chunk = new byte[_chunkBytes];
        Array.Fill(chunk, (byte)'x');
        byte[] opening = "{\"pad\":\""u8.ToArray();
        Array.Copy(opening, chunk, Math.Min(opening.Length, chunk.Length));
        while (Written < _totalBytes)
        {
            int size = (int)Math.Min(chunk.Length, _totalBytes - Written);
            await body.WriteAsync(chunk.AsMemory(0, size), cancellation);
            await body.FlushAsync(cancellation);
            Interlocked.Add(ref _written, size);
            Array.Fill(chunk, (byte)'x', 0, Math.Min(opening.Length, chunk.Length));
            if (_pause > TimeSpan.Zero)
            {
                await Task.Delay(_pause, cancellation);
            }
        }
    }
}
