using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Morrowcrate.Net.Transport;

/// <summary>
/// Reads the datagrams waiting on a UDP socket several at a time, without blocking: one
/// <c>recvmmsg</c> call (Linux, 64-bit) fills up to <see cref="Capacity"/> buffers with the
/// datagrams and their senders' addresses. Reading one datagram per call costs a readiness check
/// and a receive call each; with this a pass that finds 30 datagrams waiting makes one call.
/// Where the call is not available <see cref="Supported"/> is false and the owner reads otherwise.
/// </summary>
internal sealed partial class DatagramBatchReader : IDisposable
{
    // struct msghdr (64-bit Linux): name, namelen (+pad), iov, iovlen, control, controllen, flags (+pad) = 56 bytes;
    // struct mmsghdr: msghdr, unsigned msg_len (+pad) = 64 bytes; struct iovec: base, len = 16 bytes.
    private const int MsgHdrSize = 56, MmsgHdrSize = 64, IovecSize = 16, NameSize = 28;
    private const int MsgDontWait = 0x40, MsgTrunc = 0x20;
    private const int EAgain = 11, EIntr = 4, EConnRefused = 111;
    private readonly IntPtr _headers, _iovecs, _names, _buffers;
    private readonly int _bufferSize;
    private bool _disposed;

    /// <summary>True where the batched call exists (Linux on a 64-bit process).</summary>
    public static bool Supported { get; private set; } = OperatingSystem.IsLinux() && IntPtr.Size == 8;

    public int Capacity { get; }
    /// <summary>Datagrams dropped because they did not fit <c>bufferSize</c> (a sender breaking the packet size).</summary>
    public long Truncated { get; private set; }

    public DatagramBatchReader(int capacity, int bufferSize)
    {
        if (!Supported) throw new PlatformNotSupportedException("Batched datagram reads need Linux on a 64-bit process.");
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 1);
        Capacity = capacity;
        _bufferSize = bufferSize;
        _headers = Marshal.AllocHGlobal(capacity * MmsgHdrSize);
        _iovecs = Marshal.AllocHGlobal(capacity * IovecSize);
        _names = Marshal.AllocHGlobal(capacity * NameSize);
        _buffers = Marshal.AllocHGlobal(capacity * bufferSize);
        for (int i = 0; i < capacity; i++)
        {
            IntPtr iov = _iovecs + i * IovecSize, h = _headers + i * MmsgHdrSize;
            Marshal.WriteIntPtr(iov, _buffers + i * bufferSize);
            Marshal.WriteInt64(iov, 8, bufferSize);
            for (int b = 0; b < MmsgHdrSize; b += 8) Marshal.WriteInt64(h, b, 0);
            Marshal.WriteIntPtr(h, 0, _names + i * NameSize);   // msg_name
            Marshal.WriteIntPtr(h, 16, iov);                    // msg_iov
            Marshal.WriteInt64(h, 24, 1);                       // msg_iovlen
        }
    }

    /// <summary>
    /// Reads what is waiting on <paramref name="socket"/> (at most <see cref="Capacity"/> datagrams)
    /// and returns how many were read; 0 when nothing waits. A socket error that only reports an
    /// earlier send's failure (an ICMP answer) is consumed and reading goes on.
    /// </summary>
    public int Read(Socket socket)
    {
        if (_disposed) return 0;
        int fd;
        try { fd = (int)socket.Handle; }
        catch (ObjectDisposedException) { return 0; }
        for (int attempt = 0; attempt < 4; attempt++)
        {
            for (int i = 0; i < Capacity; i++) Marshal.WriteInt32(_headers + i * MmsgHdrSize, 8, NameSize); // msg_namelen, rewritten by each call
            int n;
            try { n = RecvMmsg(fd, _headers, (uint)Capacity, MsgDontWait, IntPtr.Zero); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { Supported = false; return 0; }
            if (n >= 0) return n;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EAgain) return 0;
            if (errno != EIntr && errno != EConnRefused) return 0;
        }
        return 0;
    }

    /// <summary>Length of datagram <paramref name="i"/> of the last read, or -1 when it was cut short (too big).</summary>
    public int Length(int i)
    {
        int flags = Marshal.ReadInt32(_headers + i * MmsgHdrSize, 48);
        if ((flags & MsgTrunc) != 0) { Truncated++; return -1; }
        return Marshal.ReadInt32(_headers + i * MmsgHdrSize, MsgHdrSize);
    }

    /// <summary>Copies datagram <paramref name="i"/> of the last read into <paramref name="into"/> (at least its length).</summary>
    public void CopyData(int i, byte[] into, int length) => Marshal.Copy(_buffers + i * _bufferSize, into, 0, length);

    /// <summary>Copies the sender's address of datagram <paramref name="i"/> (the native socket address) into <paramref name="into"/>; returns its length.</summary>
    public int CopyAddress(int i, Span<byte> into)
    {
        int length = Math.Min(Marshal.ReadInt32(_headers + i * MmsgHdrSize, 8), Math.Min(NameSize, into.Length));
        for (int b = 0; b < length; b++) into[b] = Marshal.ReadByte(_names + i * NameSize, b);
        return length;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Marshal.FreeHGlobal(_headers);
        Marshal.FreeHGlobal(_iovecs);
        Marshal.FreeHGlobal(_names);
        Marshal.FreeHGlobal(_buffers);
    }

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    private static partial int RecvMmsg(int fd, IntPtr messages, uint count, int flags, IntPtr timeout);
}
