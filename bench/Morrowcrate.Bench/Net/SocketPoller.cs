using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// Waits on many UDP sockets at once (Linux epoll, level-triggered): one call tells which of a
/// thread's thousands of client sockets have datagrams, so a load thread reads only those instead of
/// polling every socket in turn. A socket closed by its owner leaves the set by itself.
/// </summary>
internal sealed partial class SocketPoller : IDisposable
{
    // struct epoll_event { uint32 events; uint64 data; }: packed (12 bytes) on x86-64, 16 bytes elsewhere.
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private const int In = 0x001, CtlAdd = 1, CtlDel = 2;
    private readonly int _fd;
    private readonly byte[] _events;
    private readonly int _capacity;
    // epoll_pwait2 takes a timeout in nanoseconds (Linux 5.11, glibc 2.35); without it waits round up to whole milliseconds.
    private bool _precise = true;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    public SocketPoller(int capacity = 1024)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("The load generator waits on its sockets with epoll (Linux).");
        _fd = EpollCreate1(0);
        if (_fd < 0) throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()}).");
        _capacity = capacity;
        _events = new byte[capacity * EventSize];
    }

    /// <summary>Adds <paramref name="socket"/>; <see cref="Wait"/> reports <paramref name="token"/> while it has data.</summary>
    public void Add(Socket socket, int token)
    {
        Span<byte> ev = stackalloc byte[16];
        ev.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(ev, In);
        BinaryPrimitives.WriteInt64LittleEndian(ev[(EventSize - 8)..], token);
        if (EpollCtl(_fd, CtlAdd, (int)socket.Handle, ref MemoryMarshal.GetReference(ev)) != 0)
            throw new InvalidOperationException($"epoll_ctl add failed ({Marshal.GetLastPInvokeError()}).");
    }

    public void Remove(Socket socket)
    {
        Span<byte> ev = stackalloc byte[16];
        ev.Clear();
        try { _ = EpollCtl(_fd, CtlDel, (int)socket.Handle, ref MemoryMarshal.GetReference(ev)); }
        catch (ObjectDisposedException) { } // closed: already out of the set
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> (0 = just look; fractions of a millisecond count) and writes the tokens of ready sockets; returns how many.</summary>
    public int Wait(Span<int> ready, double timeoutMs)
    {
        int max = Math.Min(ready.Length, _capacity);
        int n;
        if (_precise)
        {
            long ns = (long)(Math.Max(0, timeoutMs) * 1e6);
            var ts = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            try { n = EpollPwait2(_fd, ref MemoryMarshal.GetArrayDataReference(_events), max, ref ts, IntPtr.Zero); }
            catch (EntryPointNotFoundException) { _precise = false; n = 0; }
        }
        else n = EpollWait(_fd, ref MemoryMarshal.GetArrayDataReference(_events), max, (int)Math.Ceiling(Math.Max(0, timeoutMs)));
        if (n < 0) return 0; // EINTR
        for (int i = 0; i < n; i++)
            ready[i] = (int)BinaryPrimitives.ReadInt64LittleEndian(_events.AsSpan(i * EventSize + EventSize - 8, 8));
        return n;
    }

    public void Dispose() => _ = Close(_fd);

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollCtl(int epfd, int op, int fd, ref byte ev);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int epfd, ref byte events, int maxEvents, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "epoll_pwait2", SetLastError = true)]
    private static partial int EpollPwait2(int epfd, ref byte events, int maxEvents, ref TimeSpec timeout, IntPtr sigmask);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
