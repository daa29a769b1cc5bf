using System.Runtime.InteropServices;
using Morrowcrate.Platform.Input;

namespace Morrowcrate.Desktop.Input;

/// <summary>
/// Sees every mouse button press and release on an X display, in order, even when both fall between
/// two frames (the window library keeps only the state at the end of its event poll, so such a click
/// is lost there). It listens on a connection of its own to the display's raw button events, which X
/// sends to every client that asks, beside the window's own events. A press counts only while the
/// game's window has the focus and the pointer (<see cref="Drain"/> is told so by the caller).
/// Null from <see cref="TryOpen"/> where there is no X display or no input extension (Wayland, other
/// systems): the window's own button state is used then.
/// </summary>
internal sealed partial class X11ButtonLatch : IDisposable
{
    // X protocol and input extension numbers.
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;
    // Offsets in the 64-bit layouts of the generic event cookie and of the raw event it carries.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private nint _display;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(192); // an XEvent: 24 longs
    private readonly bool[] _down = new bool[(int)MouseButton.Count];
    private readonly bool[] _counted = new bool[(int)MouseButton.Count];

    private X11ButtonLatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonLatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || !SelectRawButtons(display))
            {
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            return new X11ButtonLatch(display, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    private static unsafe bool SelectRawButtons(nint display)
    {
        // 2.1 or later: raw events reach this connection also while the window holds the pointer grab of a press.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return false;
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
        return XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) == 0;
    }

    /// <summary>
    /// Takes the button events that arrived since the last call: adds each counted press to
    /// <paramref name="presses"/> and says which buttons are down now. Presses made while
    /// <paramref name="accept"/> is false (another window has the focus or the pointer) do not count,
    /// nor does holding the button they started.
    /// </summary>
    public void Drain(int[] presses, bool[] held, bool accept)
    {
        if (_display == 0) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            int type = Marshal.ReadInt32(_event, CookieEvType);
            if (type != XiRawButtonPress && type != XiRawButtonRelease) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                nint data = Marshal.ReadIntPtr(_event, CookieData);
                int button = ButtonOf(Marshal.ReadInt32(data, RawDetail));
                if (button < 0) continue;
                if (type == XiRawButtonPress)
                {
                    _down[button] = true;
                    _counted[button] = accept;
                    if (accept) presses[button]++;
                }
                else _down[button] = false;
            }
            finally { XFreeEventData(_display, _event); }
        }
        for (int b = 0; b < held.Length && b < _down.Length; b++) held[b] |= _down[b] && _counted[b];
    }

    /// <summary>X button numbers 1, 2, 3 are left, middle, right; the wheel's 4 to 7 are not buttons here.</summary>
    private static int ButtonOf(int x) => x switch
    {
        1 => (int)MouseButton.Left,
        2 => (int)MouseButton.Middle,
        3 => (int)MouseButton.Right,
        _ => -1,
    };

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, nint ev);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool XGetEventData(nint display, nint cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, nint cookie);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static unsafe partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
