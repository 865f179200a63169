using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Zorrat.Transport;

/// <summary>A frame on the socket that breaks the framing rules: the connection is closed.</summary>
public sealed class FrameFormatException : IOException
{
    public FrameFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Length-prefixed frames: a 4-byte big-endian length N (1 to <see cref="MaxFrameLength"/>)
/// followed by N bytes of a serialized <see cref="Frame"/>.
/// </summary>
public static class FrameIO
{
    public const int HeaderLength = 4;
    public const int MaxFrameLength = 16 * 1024 * 1024;

    /// <summary>Reads one frame; null when the stream ended cleanly before a new frame.</summary>
    public static async ValueTask<Frame?> ReadAsync(Stream stream, byte[] header, CancellationToken cancellationToken = default)
    {
        if (header.Length < HeaderLength) throw new ArgumentException("header buffer too small", nameof(header));
        using var reader = new FrameReader(stream);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The frame with its length prefix, ready to be written.</summary>
    public static byte[] Encode(Frame frame)
    {
        int size = SizeOf(frame);
        var bytes = new byte[HeaderLength + size];
        BinaryPrimitives.WriteInt32BigEndian(bytes, size);
        frame.WriteTo(bytes.AsSpan(HeaderLength));
        return bytes;
    }

    /// <summary>
    /// The frame with its length prefix, in a buffer from the shared pool when it is small; the writer gives
    /// it back with <see cref="EncodedFrame.Return"/> once written.
    /// </summary>
    public static EncodedFrame EncodePooled(Frame frame)
    {
        int size = SizeOf(frame);
        var buffer = HeaderLength + size <= FrameReader.PooledLimit ? ArrayPool<byte>.Shared.Rent(HeaderLength + size) : new byte[HeaderLength + size];
        BinaryPrimitives.WriteInt32BigEndian(buffer, size);
        frame.WriteTo(buffer.AsSpan(HeaderLength, size));
        return new EncodedFrame(buffer, HeaderLength + size);
    }

    private static int SizeOf(Frame frame)
    {
        int size = frame.CalculateSize();
        // a frame always has a kind, so it is never empty on the wire
        if (size < 1 || size > MaxFrameLength) throw new FrameTooLargeException(size);
        return size;
    }
}

/// <summary>A frame that would be larger than <see cref="FrameIO.MaxFrameLength"/>; nothing was sent.</summary>
public sealed class FrameTooLargeException : ArgumentException
{
    public FrameTooLargeException(int size) : base($"frame of {size} bytes cannot be sent") => Size = size;

    public int Size { get; }
}

/// <summary>An encoded frame (length prefix included) in a pooled buffer.</summary>
public readonly struct EncodedFrame
{
    public EncodedFrame(byte[] buffer, int length)
    {
        Buffer = buffer;
        Length = length;
    }

    public byte[] Buffer { get; }

    public int Length { get; }

    public ReadOnlyMemory<byte> Memory => Buffer.AsMemory(0, Length);

    /// <summary>Gives a pooled buffer back; a large one is left to the collector.</summary>
    public void Return()
    {
        if (Buffer.Length <= FrameReader.PooledLimit) ArrayPool<byte>.Shared.Return(Buffer);
    }
}

/// <summary>
/// Reads the frames of one stream, holding only what has arrived: a frame's buffer starts small and grows
/// as its bytes come in, never to the length the frame announces before they do. Buffers up to
/// <see cref="PooledLimit"/> come from the shared pool and go back after each frame; larger ones are
/// dropped after their frame, so nothing large stays with a quiet connection.
/// </summary>
public sealed class FrameReader : IDisposable
{
    /// <summary>The largest buffer taken from (and given back to) the shared pool.</summary>
    public const int PooledLimit = 64 * 1024;

    private const int FirstChunk = 16 * 1024;

    private static long largeBytes;

    private readonly Stream stream;
    private readonly byte[] header = new byte[FrameIO.HeaderLength];
    private byte[]? buffer;
    private long held;

    public FrameReader(Stream stream) => this.stream = stream ?? throw new ArgumentNullException(nameof(stream));

    /// <summary>Called once the first byte of a frame has arrived, before the rest is read.</summary>
    public Action? FrameStarted { get; set; }

    /// <summary>Bytes of buffers too large for the pool that readers of this process have let go so far (garbage now).</summary>
    public static long LargeBytesDropped => Interlocked.Read(ref largeBytes);

    /// <summary>Bytes held for the frame being read (0 between frames).</summary>
    public long HeldBytes => Interlocked.Read(ref held);

    /// <summary>Reads one frame; null when the stream ended cleanly before a new frame.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<Frame?> ReadAsync(CancellationToken cancellationToken = default)
    {
        int got = await stream.ReadAsync(header.AsMemory(0, FrameIO.HeaderLength), cancellationToken).ConfigureAwait(false);
        if (got == 0) return null;
        FrameStarted?.Invoke();
        while (got < FrameIO.HeaderLength)
        {
            int n = await stream.ReadAsync(header.AsMemory(got, FrameIO.HeaderLength - got), cancellationToken).ConfigureAwait(false);
            if (n == 0) throw new FrameFormatException("stream ended inside a frame header");
            got += n;
        }
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < 1 || length > FrameIO.MaxFrameLength) throw new FrameFormatException($"frame length {(uint)length} out of range");
        try
        {
            var target = Grow(0, Math.Min(length, FirstChunk));
            int total = 0;
            while (total < length)
            {
                if (total == target.Length) target = Grow(total, (int)Math.Min(length, (long)target.Length * 2));
                int n = await stream.ReadAsync(target.AsMemory(total, Math.Min(target.Length, length) - total), cancellationToken).ConfigureAwait(false);
                if (n == 0) throw new FrameFormatException("stream ended inside a frame");
                total += n;
            }
            try
            {
                return Frame.Parser.ParseFrom(target.AsSpan(0, length));
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new FrameFormatException("frame is not a valid envelope", e);
            }
        }
        finally
        {
            Release();
        }
    }

    /// <summary>A buffer of at least <paramref name="size"/> bytes holding the first <paramref name="keep"/> bytes read so far.</summary>
    private byte[] Grow(int keep, int size)
    {
        var next = size <= PooledLimit ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);
        if (buffer != null)
        {
            buffer.AsSpan(0, keep).CopyTo(next);
            Release();
        }
        buffer = next;
        Interlocked.Exchange(ref held, next.Length);
        return next;
    }

    private void Release()
    {
        var old = buffer;
        buffer = null;
        Interlocked.Exchange(ref held, 0);
        if (old == null) return;
        if (old.Length <= PooledLimit) ArrayPool<byte>.Shared.Return(old);
        else Interlocked.Add(ref largeBytes, old.Length);
    }

    /// <summary>Gives a pooled buffer back if a read was abandoned half way.</summary>
    public void Dispose() => Release();
}
