using System.Buffers;
using System.Threading.Channels;

namespace Zorrat.Transport;

/// <summary>What became of a frame handed to <see cref="FrameWriter.Send"/>.</summary>
public enum FrameSendResult
{
    /// <summary>Written, or queued to be written in order.</summary>
    Sent,

    /// <summary>The writer is closed; nothing was written.</summary>
    Closed,

    /// <summary>More bytes than allowed wait unwritten (the peer does not read); nothing more was queued.</summary>
    OverLimit,
}

/// <summary>
/// Writes the frames of one stream in the order they are sent, from any thread. A frame sent while nothing else is
/// being written starts its write at once on the sending thread (a socket takes a small write without waiting, so
/// no thread is woken for it); otherwise it waits in a queue that a background loop writes, gathering small frames
/// into one write. Pooled frame buffers go back once written.
/// </summary>
public sealed class FrameWriter
{
    /// <summary>Small frames are gathered into one write of at most this many bytes.</summary>
    private const int BatchBytes = 16 * 1024;

    private readonly Stream stream;
    private readonly Action<Exception> failed;
    private readonly long maxQueuedBytes;
    private readonly Channel<EncodedFrame> queue = Channel.CreateUnbounded<EncodedFrame>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim writing = new(1, 1);
    private readonly CancellationToken stop;
    private long queuedBytes;
    private int waiting;

    /// <param name="failed">Told once a write fails (the connection is gone).</param>
    /// <param name="maxQueuedBytes">Unwritten bytes beyond which <see cref="Send"/> refuses more.</param>
    public FrameWriter(Stream stream, Action<Exception> failed, CancellationToken stop, long maxQueuedBytes = long.MaxValue)
    {
        this.stream = stream;
        this.failed = failed;
        this.stop = stop;
        this.maxQueuedBytes = maxQueuedBytes;
    }

    /// <summary>Bytes sent and not yet written.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Writes or queues the frame; the frame's buffer belongs to the writer from here on.</summary>
    public FrameSendResult Send(EncodedFrame frame)
    {
        if (Interlocked.Add(ref queuedBytes, frame.Length) > maxQueuedBytes)
        {
            Interlocked.Add(ref queuedBytes, -frame.Length);
            frame.Return();
            return FrameSendResult.OverLimit;
        }
        // nothing waiting and nobody writing: write it now
        if (Volatile.Read(ref waiting) == 0 && writing.Wait(0))
        {
            if (Volatile.Read(ref waiting) == 0)
            {
                WriteNow(frame);
                return FrameSendResult.Sent;
            }
            writing.Release();
        }
        Interlocked.Increment(ref waiting);
        if (queue.Writer.TryWrite(frame)) return FrameSendResult.Sent;
        Interlocked.Decrement(ref waiting);
        Interlocked.Add(ref queuedBytes, -frame.Length);
        frame.Return();
        return FrameSendResult.Closed;
    }

    /// <summary>Writes one frame holding the write lock; the lock is released when the write ends.</summary>
    private void WriteNow(EncodedFrame frame)
    {
        ValueTask write;
        try
        {
            write = stream.WriteAsync(frame.Memory, stop);
        }
        catch (Exception e)
        {
            Written(frame);
            writing.Release();
            failed(e);
            return;
        }
        if (write.IsCompletedSuccessfully)
        {
            Written(frame);
            writing.Release();
            return;
        }
        _ = FinishAsync(write, frame);
    }

    private async Task FinishAsync(ValueTask write, EncodedFrame frame)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failed(e);
        }
        finally
        {
            Written(frame);
            writing.Release();
        }
    }

    private void Written(EncodedFrame frame)
    {
        Interlocked.Add(ref queuedBytes, -frame.Length);
        frame.Return();
    }

    /// <summary>No more frames: the loop writes what is queued, then ends.</summary>
    public void Complete() => queue.Writer.TryComplete();

    /// <summary>The loop that writes queued frames; ends after <see cref="Complete"/> or when a write fails.</summary>
    public async Task RunAsync()
    {
        var reader = queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                await writing.WaitAsync(stop).ConfigureAwait(false);
                // a batch buffer only while there is something to write: a quiet connection holds none
                var batch = ArrayPool<byte>.Shared.Rent(BatchBytes);
                try
                {
                    int used = 0;
                    while (reader.TryRead(out var frame))
                    {
                        Interlocked.Decrement(ref waiting);
                        try
                        {
                            if (frame.Length > batch.Length - used && used > 0)
                            {
                                await stream.WriteAsync(batch.AsMemory(0, used), stop).ConfigureAwait(false);
                                used = 0;
                            }
                            if (frame.Length > batch.Length)
                            {
                                await stream.WriteAsync(frame.Memory, stop).ConfigureAwait(false);
                                continue;
                            }
                            frame.Memory.Span.CopyTo(batch.AsSpan(used));
                            used += frame.Length;
                        }
                        finally
                        {
                            Written(frame);
                        }
                    }
                    if (used > 0) await stream.WriteAsync(batch.AsMemory(0, used), stop).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                    writing.Release();
                }
            }
        }
        catch (Exception e)
        {
            queue.Writer.TryComplete();
            failed(e);
        }
        finally
        {
            while (reader.TryRead(out var unsent))
            {
                Interlocked.Decrement(ref waiting);
                Written(unsent);
            }
        }
    }

    /// <summary>Waits (a little) for a write begun on a sending thread, so what was sent is out before the stream closes.</summary>
    public async Task DrainAsync(TimeSpan limit)
    {
        try
        {
            if (await writing.WaitAsync(limit).ConfigureAwait(false)) writing.Release();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
