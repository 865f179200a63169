using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Zorrat.Transport;

/// <summary>A frame on the socket that breaks the framing rules: the connection is closed.</summary>
public class FrameFormatException : IOException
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

/// <summary>A frame would take more than the readers may hold together: the reader that asked gives up its frame.</summary>
public sealed class FrameBudgetException : FrameFormatException
{
    public FrameBudgetException(long limit) : base($"the frames still arriving would hold more than the {limit} bytes allowed together") { }
}

/// <summary>Bytes that several readers may hold together for frames still arriving.</summary>
public sealed class FrameBudget(long limit)
{
    private long used;

    public long Limit { get; } = limit;

    /// <summary>Bytes held now.</summary>
    public long Used => Interlocked.Read(ref used);

    /// <summary>Takes the bytes (a negative amount gives back) unless that would pass the limit.</summary>
    public bool TryTake(long bytes)
    {
        if (bytes <= 0)
        {
            Interlocked.Add(ref used, bytes);
            return true;
        }
        while (true)
        {
            long now = Interlocked.Read(ref used);
            if (now + bytes > Limit) return false;
            if (Interlocked.CompareExchange(ref used, now + bytes, now) == now) return true;
        }
    }

    public void Give(long bytes) => Interlocked.Add(ref used, -bytes);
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

    /// <summary>The longest frame this reader takes (at most <see cref="FrameIO.MaxFrameLength"/>): a longer one is refused on its header, before any of it is read.</summary>
    public int MaxLength { get; set; } = FrameIO.MaxFrameLength;

    /// <summary>What the readers sharing it may hold together for frames still arriving; none bounds only each frame.</summary>
    public FrameBudget? Budget { get; set; }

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
        if (length > MaxLength) return await PassOverAsync(length, cancellationToken).ConfigureAwait(false);
        Overlong = 0;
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

    /// <summary>The length of the frame read last when it was longer than <see cref="MaxLength"/> (its body was not kept); 0 otherwise.</summary>
    public int Overlong { get; private set; }

    /// <summary>What of an overlong frame is read to tell which request it was: its kind, request id and route come first.</summary>
    private const int OverlongPrefix = 4 * 1024;

    /// <summary>
    /// An overlong frame: its first bytes say which request it is, the rest is read past in small pieces and let go, so
    /// it costs no more memory than a small frame. The frame given carries no body; <see cref="Overlong"/> its length.
    /// </summary>
    private async ValueTask<Frame> PassOverAsync(int length, CancellationToken cancellationToken)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(OverlongPrefix);
        try
        {
            int prefix = Math.Min(length, OverlongPrefix);
            int got = 0;
            while (got < prefix)
            {
                int n = await stream.ReadAsync(scratch.AsMemory(got, prefix - got), cancellationToken).ConfigureAwait(false);
                if (n == 0) throw new FrameFormatException("stream ended inside a frame");
                got += n;
            }
            var frame = EnvelopeOf(scratch.AsSpan(0, got).ToArray());
            long left = length - got;
            while (left > 0)
            {
                int n = await stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(left, scratch.Length)), cancellationToken).ConfigureAwait(false);
                if (n == 0) throw new FrameFormatException("stream ended inside a frame");
                left -= n;
            }
            Overlong = length;
            return frame;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>The kind, request id and route of a frame from its first bytes (what does not fit in them stays empty).</summary>
    private static Frame EnvelopeOf(byte[] prefix)
    {
        var frame = new Frame();
        var input = new CodedInputStream(prefix);
        try
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                switch (WireFormat.GetTagFieldNumber(tag))
                {
                    case 1: frame.Kind = (FrameKind)input.ReadEnum(); break;
                    case 2: frame.RequestId = input.ReadUInt32(); break;
                    case 3: frame.Route = input.ReadString(); break;
                    case 4: return frame;
                    default: input.SkipLastField(); break;
                }
            }
        }
        catch (InvalidProtocolBufferException)
        {
            // cut inside a field: what was read before it stands
        }
        return frame;
    }

    /// <summary>A buffer of at least <paramref name="size"/> bytes holding the first <paramref name="keep"/> bytes read so far.</summary>
    private byte[] Grow(int keep, int size)
    {
        // the budget is asked before a buffer of its own is made (a pooled one is only taken from the pool): what all
        // readers hold beyond a first small chunk each stays within it, so small frames (a handshake, a heartbeat,
        // most requests) always get through
        var budget = size <= FirstChunk ? null : Budget;
        byte[] next;
        if (size > PooledLimit)
        {
            if (budget != null && !budget.TryTake(size - taken)) throw new FrameBudgetException(budget.Limit);
            next = GC.AllocateUninitializedArray<byte>(size);
        }
        else
        {
            next = ArrayPool<byte>.Shared.Rent(size);
            if (budget != null && !budget.TryTake(next.Length - taken))
            {
                ArrayPool<byte>.Shared.Return(next);
                throw new FrameBudgetException(budget.Limit);
            }
        }
        if (budget != null) taken = next.Length;
        if (buffer != null)
        {
            buffer.AsSpan(0, keep).CopyTo(next);
            ReturnBuffer();
        }
        buffer = next;
        Interlocked.Exchange(ref held, next.Length);
        return next;
    }

    // what the buffer being filled took from the budget
    private long taken;

    private void Release()
    {
        Interlocked.Exchange(ref held, 0);
        if (taken > 0) Budget?.Give(taken);
        taken = 0;
        ReturnBuffer();
    }

    private void ReturnBuffer()
    {
        var old = buffer;
        buffer = null;
        if (old == null) return;
        if (old.Length <= PooledLimit) ArrayPool<byte>.Shared.Return(old);
        else Interlocked.Add(ref largeBytes, old.Length);
    }

    /// <summary>Gives a pooled buffer back if a read was abandoned half way.</summary>
    public void Dispose() => Release();
}
