using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The answer's body on its way out: counts the bytes for the request log and carries out a fault rule's
/// slow, corrupt and cut-off switches on them.
/// </summary>
public sealed class ResponseStream(Stream inner, HttpContext context) : Stream
{
    private static readonly TimeSpan DrainDelay = TimeSpan.FromMilliseconds(200);

    /// <summary>The fault rule of this request, if any.</summary>
    public FaultRule? Rule { get; set; }

    /// <summary>Body bytes sent.</summary>
    public long Written { get; private set; }

    /// <summary>The connection was cut by a drop switch.</summary>
    public bool Dropped { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (Dropped) return;
        var data = buffer;
        var cut = false;
        if (Rule?.DropAfter is { } dropAfter && Written + data.Length >= dropAfter)
        {
            data = data[..(int)Math.Max(0, dropAfter - Written)];
            cut = true;
        }

        if (Rule?.CorruptAt is { } at && at >= Written && at < Written + data.Length)
        {
            var copy = data.ToArray();
            copy[at - Written] ^= 0xFF;
            data = copy;
        }

        if (Rule?.BytesPerSecond is { } rate)
        {
            // Small pieces, each followed by the pause its size takes at the rate.
            var piece = Math.Max(1, rate / 20);
            for (var i = 0; i < data.Length; i += piece)
            {
                var part = data.Slice(i, Math.Min(piece, data.Length - i));
                await inner.WriteAsync(part, cancellationToken);
                await inner.FlushAsync(cancellationToken);
                Written += part.Length;
                await Task.Delay(TimeSpan.FromSeconds(part.Length / (double)rate), cancellationToken);
            }
        }
        else
        {
            await inner.WriteAsync(data, cancellationToken);
            Written += data.Length;
        }

        if (cut)
        {
            await inner.FlushAsync(cancellationToken);
            Dropped = true;
            // An abort resets the connection and can throw away bytes not yet on the wire: give them a moment.
            await Task.Delay(DrainDelay, CancellationToken.None);
            context.Abort();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => Dropped ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush() => FlushAsync().GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
