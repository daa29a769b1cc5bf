using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Morrowcrate.Net.Transport;

/// <summary>
/// Waits until one of a few sockets has a datagram, to the microsecond. On Linux this is ppoll
/// (Socket.Select waits in whole milliseconds there, so a wait under one either spins or sleeps a
/// full millisecond); elsewhere it falls back to Socket.Select.
/// </summary>
internal static partial class SocketWait
{
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd { public int Fd; public short Events; public short Returned; }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    private const short PollIn = 0x001;
    private static bool _native = OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "ppoll", SetLastError = true)]
    private static partial int PPoll(Span<PollFd> fds, nuint count, in TimeSpec timeout, IntPtr sigmask);

    /// <summary>Blocks until a socket of <paramref name="sockets"/> is readable or <paramref name="timeoutMs"/> passed.</summary>
    public static void Wait(Socket[] sockets, List<Socket> scratch, double timeoutMs)
    {
        timeoutMs = Math.Max(0, timeoutMs);
        if (_native && sockets.Length <= 4)
        {
            Span<PollFd> fds = stackalloc PollFd[sockets.Length];
            for (int i = 0; i < sockets.Length; i++) fds[i] = new PollFd { Fd = (int)sockets[i].Handle, Events = PollIn };
            long ns = (long)(timeoutMs * 1e6);
            try
            {
                _ = PPoll(fds, (nuint)fds.Length, new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 }, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _native = false; }
        }
        scratch.Clear();
        scratch.AddRange(sockets);
        Socket.Select(scratch, null, null, (int)Math.Ceiling(timeoutMs * 1000));
    }
}
