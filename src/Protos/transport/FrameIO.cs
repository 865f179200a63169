using System.Buffers;
using System.Buffers.Binary;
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
        int got = await ReadFullyAsync(stream, header.AsMemory(0, HeaderLength), cancellationToken).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < HeaderLength) throw new FrameFormatException("stream ended inside a frame header");
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < 1 || length > MaxFrameLength) throw new FrameFormatException($"frame length {(uint)length} out of range");
        byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            got = await ReadFullyAsync(stream, buffer.AsMemory(0, length), cancellationToken).ConfigureAwait(false);
            if (got < length) throw new FrameFormatException("stream ended inside a frame");
            try
            {
                return Frame.Parser.ParseFrom(buffer.AsSpan(0, length));
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new FrameFormatException("frame is not a valid envelope", e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The frame with its length prefix, ready to be written.</summary>
    public static byte[] Encode(Frame frame)
    {
        int size = frame.CalculateSize();
        // a frame always has a kind, so it is never empty on the wire
        if (size < 1 || size > MaxFrameLength) throw new ArgumentException($"frame of {size} bytes cannot be sent", nameof(frame));
        var bytes = new byte[HeaderLength + size];
        BinaryPrimitives.WriteInt32BigEndian(bytes, size);
        frame.WriteTo(bytes.AsSpan(HeaderLength));
        return bytes;
    }

    private static async ValueTask<int> ReadFullyAsync(Stream stream, Memory<byte> target, CancellationToken cancellationToken)
    {
        int total = 0;
        while (total < target.Length)
        {
            int n = await stream.ReadAsync(target[total..], cancellationToken).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
