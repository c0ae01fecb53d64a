using System.Net.Sockets;
using Gale;

namespace Zendra.Client;

/// <summary>
/// Writes whole packages to a connected socket and cuts the received byte stream back into packages.
/// Reads complete on I/O threads, one at a time; sends may come from the main thread and the heartbeat
/// timer at once and are serialised by <see cref="_lock"/>. The socket belongs to the client: the
/// transporter neither connects nor closes it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its socket event args live as long as it does and hold nothing that close() must release early.")]
public class Transporter
{
    public const int HeadLength = 4;

    /// <summary>Packages queued while a write is in flight are joined into writes of up to this size.</summary>
    private const int CoalesceLimit = 64 * 1024;

    /// <summary>What a header alone may make the transporter allocate for a body.</summary>
    private const int InitialBodyCapacity = 64 * 1024;

    private readonly Socket socket;
    private readonly Action<byte[]> messageProcesser;
    private readonly StateObject stateObject;

    // A TransportState, read without the lock by the receive step, so always read and written atomically.
    private int transportState = (int)TransportState.readHead;

    private readonly byte[] headBuffer;
    private byte[] buffer = [];
    private int bufferOffset;
    private int pkgLength;

    // Set while the body of a package longer than MaxBodyLength passes by unstored.
    private bool skipping;

    /// <summary>Called once when the peer closes the connection or a read fails; set by the owner.</summary>
    internal Action? onDisconnect;

    private readonly object _lock;

    private readonly SocketAsyncEventArgs readArgs = new();

    // 1 from the moment a read is begun until the step that handles it has finished, so a second
    // receive() never begins a read that would land in the buffer while a step still works on it.
    private int reading;

    // The read could not even be begun (socket already closed or never connected).
    private bool readFault;

    // The write side, guarded by _lock: one write in flight, the packages behind it in order.
    private readonly SocketAsyncEventArgs writeArgs = new();
    private readonly Queue<byte[]> writeQueue = new();
    private bool writing;
    private bool writeBroken;
    private byte[]? current;
    private int currentOffset;
    private int currentCount;
    private byte[]? coalesceBuffer;

    public Transporter(Socket socket, Action<byte[]> messageProcesser)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(messageProcesser);
        this.socket = socket;
        this.messageProcesser = messageProcesser;
        stateObject = new StateObject();
        headBuffer = new byte[HeadLength];
        _lock = new object();
        readArgs.SetBuffer(stateObject.buffer, 0, StateObject.BufferSize);
        readArgs.Completed += (_, _) => ReceiveLoop();
        writeArgs.Completed += (_, _) => OnWriteCompleted();
    }

    /// <summary>
    /// The largest body taken in. A longer package is skipped as it passes, so one bad length costs the
    /// connection neither its memory nor its framing.
    /// </summary>
    internal int MaxBodyLength { get; init; } = ClientOptions.Current.MaxBodyLength;

    internal TransportState State => (TransportState)Volatile.Read(ref transportState);

    internal int BufferOffset => bufferOffset;

    internal bool Reading => Volatile.Read(ref reading) != 0;

    private bool IsClosed => Volatile.Read(ref transportState) == (int)TransportState.closed;

    public void start() => receive();

    public void send(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (_lock)
        {
            if (IsClosed || writeBroken)
            {
                return;
            }

            writeQueue.Enqueue(buffer);
            if (writing)
            {
                return;
            }

            writing = true;
            WriteLoop();
        }
    }

    /// <summary>Begins one read unless one is in flight or the transporter is closed.</summary>
    public void receive()
    {
        if (IsClosed || Interlocked.CompareExchange(ref reading, 1, 0) != 0)
        {
            return;
        }

        if (!BeginRead())
        {
            // Data was already waiting. The first read is begun from the main thread, and the receive
            // step must not run there, so its handling moves to the pool.
            ThreadPool.UnsafeQueueUserWorkItem(static t => t.ReceiveLoop(), this, preferLocal: false);
        }
    }

    public void processBytes(byte[] bytes, int offset, int limit)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || limit > bytes.Length || offset > limit)
        {
            throw new ArgumentOutOfRangeException(
                nameof(offset), $"The range {offset}..{limit} does not lie within the {bytes.Length} bytes given.");
        }

        // A loop rather than recursion: one read of 1,024 bytes can hold 256 empty packages.
        while (true)
        {
            bool goOn = (TransportState)Volatile.Read(ref transportState) switch
            {
                TransportState.readHead => readHead(bytes, ref offset, limit),
                TransportState.readBody => readBody(bytes, ref offset, limit),
                _ => false,
            };
            if (!goOn)
            {
                return;
            }
        }
    }

    /// <summary>Sets <c>closed</c>; no send begins after it returns. The socket is left to its owner.</summary>
    internal void close()
    {
        lock (_lock)
        {
            Volatile.Write(ref transportState, (int)TransportState.closed);
            writeQueue.Clear();
        }
    }

    /// <returns>true when the header is complete and the body step should run, even on no further bytes.</returns>
    private bool readHead(byte[] bytes, ref int offset, int limit)
    {
        if (!Collect(bytes, ref offset, limit, headBuffer, HeadLength))
        {
            return false;
        }

        pkgLength = (headBuffer[1] << 16) | (headBuffer[2] << 8) | headBuffer[3];
        skipping = pkgLength > MaxBodyLength;
        if (skipping)
        {
            Log.Write(
                LogType.Error,
                $"Transporter: a package of type {headBuffer[0]} announces a body of {pkgLength} bytes, more than the {MaxBodyLength} "
                    + "taken in (the setting maxPackageBody); its body is skipped unread.",
                string.Empty);
        }
        else
        {
            // The length is only the peer's word until the bytes arrive, so the buffer grows with them.
            buffer = new byte[HeadLength + Math.Min(pkgLength, InitialBodyCapacity)];
            Buffer.BlockCopy(headBuffer, 0, buffer, 0, HeadLength);
        }

        bufferOffset = HeadLength;
        Interlocked.CompareExchange(ref transportState, (int)TransportState.readBody, (int)TransportState.readHead);
        return true;
    }

    /// <returns>true when a package was completed and bytes remain.</returns>
    private bool readBody(byte[] bytes, ref int offset, int limit)
    {
        int total = HeadLength + pkgLength;
        if (skipping)
        {
            int passed = Math.Min(total - bufferOffset, limit - offset);
            bufferOffset += passed;
            offset += passed;
            if (bufferOffset < total)
            {
                return false;
            }
        }
        else
        {
            // Growing fourfold keeps what the growth allocates and copies to a third of the package, while the
            // buffer never runs more than four times ahead of the bytes that arrived; the cap at the total makes
            // the last array exactly the package, so nothing copies it again on the way up.
            int wanted = bufferOffset + Math.Min(total - bufferOffset, limit - offset);
            if (wanted > buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min(total, Math.Max(wanted, buffer.Length * 4L)));
            }

            if (!Collect(bytes, ref offset, limit, buffer, total))
            {
                return false;
            }

            byte[] package = buffer;
            buffer = [];
            messageProcesser(package);
        }

        bufferOffset = 0;
        pkgLength = 0;
        skipping = false;
        Interlocked.CompareExchange(ref transportState, (int)TransportState.readHead, (int)TransportState.readBody);
        return offset < limit;
    }

    /// <summary>Copies bytes into <paramref name="target"/> at <see cref="bufferOffset"/> until it holds <paramref name="total"/>.</summary>
    /// <returns>true when it does.</returns>
    private bool Collect(byte[] bytes, ref int offset, int limit, byte[] target, int total)
    {
        int count = Math.Min(total - bufferOffset, limit - offset);
        Buffer.BlockCopy(bytes, offset, target, bufferOffset, count);
        bufferOffset += count;
        offset += count;
        return bufferOffset == total;
    }

    private bool BeginRead()
    {
        try
        {
            return socket.ReceiveAsync(readArgs);
        }
        catch (Exception e) when (SocketGone(e))
        {
            readFault = true;
            return false;
        }
    }

    /// <summary>Handles completed reads; a read that completes at once is handled here too, not by recursion.</summary>
    private void ReceiveLoop()
    {
        bool ended = false;
        while (!IsClosed)
        {
            if (readFault || readArgs.SocketError != SocketError.Success || readArgs.BytesTransferred == 0)
            {
                readFault = false;
                ended = true;
                break;
            }

            try
            {
                processBytes(stateObject.buffer, 0, readArgs.BytesTransferred);
            }
            catch (Exception e)
            {
                // The package in hand was not settled, so the stream can no longer be cut reliably.
                Log.Error("Transporter: the frame handler failed, dropping the connection: " + e);
                ended = true;
                break;
            }

            if (!IsClosed && BeginRead())
            {
                return;
            }
        }

        Volatile.Write(ref reading, 0);
        if (ended)
        {
            NotifyDisconnect();
        }
    }

    private void NotifyDisconnect()
    {
        try
        {
            onDisconnect?.Invoke();
        }
        catch (Exception e)
        {
            // This runs on an I/O thread, where an escaping exception would end the process.
            Log.Error("Transporter: the disconnect handler failed: " + e);
        }
    }

    // Runs with _lock held and `writing` set; returns with the next write in flight or `writing` cleared.
    private void WriteLoop()
    {
        while (true)
        {
            if (!TakeNextWrite())
            {
                writing = false;
                return;
            }

            writeArgs.SetBuffer(current, currentOffset, currentCount);
            bool pending;
            try
            {
                pending = socket.SendAsync(writeArgs);
            }
            catch (Exception e) when (SocketGone(e))
            {
                BreakWrites();
                return;
            }

            if (pending || !FinishWrite())
            {
                return;
            }
        }
    }

    private void OnWriteCompleted()
    {
        lock (_lock)
        {
            if (FinishWrite())
            {
                WriteLoop();
            }
        }
    }

    // With _lock held: settles the write that has just completed; false when writing stops.
    private bool FinishWrite()
    {
        if (IsClosed)
        {
            StopWrites();
            return false;
        }

        if (writeArgs.SocketError != SocketError.Success)
        {
            BreakWrites();
            return false;
        }

        currentOffset += writeArgs.BytesTransferred;
        currentCount -= writeArgs.BytesTransferred;
        return true;
    }

    // A failed write leaves a package cut short on the wire; anything sent after it would be misread,
    // so the write side stops for good. The receive step notices the broken connection.
    private void BreakWrites()
    {
        writeBroken = true;
        StopWrites();
    }

    private void StopWrites()
    {
        writing = false;
        current = null;
        writeQueue.Clear();
    }

    /// <summary>The failures of a socket call that mean the socket is closed or was never connected.</summary>
    private static bool SocketGone(Exception e)
        => e is ObjectDisposedException or SocketException or InvalidOperationException or NotSupportedException;

    // With _lock held: the rest of a partly written array, else the next packages, joined when small.
    private bool TakeNextWrite()
    {
        if (current != null && currentCount > 0)
        {
            return true;
        }

        current = null;
        if (writeQueue.Count == 0)
        {
            return false;
        }

        byte[] first = writeQueue.Dequeue();
        if (writeQueue.Count == 0 || first.Length + writeQueue.Peek().Length > CoalesceLimit)
        {
            SetCurrent(first, first.Length);
            return true;
        }

        coalesceBuffer ??= new byte[CoalesceLimit];
        Buffer.BlockCopy(first, 0, coalesceBuffer, 0, first.Length);
        int filled = first.Length;
        while (writeQueue.Count > 0 && filled + writeQueue.Peek().Length <= CoalesceLimit)
        {
            byte[] next = writeQueue.Dequeue();
            Buffer.BlockCopy(next, 0, coalesceBuffer, filled, next.Length);
            filled += next.Length;
        }

        SetCurrent(coalesceBuffer, filled);
        return true;
    }

    private void SetCurrent(byte[] array, int count)
    {
        current = array;
        currentOffset = 0;
        currentCount = count;
    }
}
