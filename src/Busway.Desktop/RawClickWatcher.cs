using System.Runtime.InteropServices;
using Busway.Platform;

namespace Busway.Desktop;

/// <summary>
/// Sees the left-button clicks the window library misses. The window library keeps only the current
/// state of a mouse button, so a press and a release that both arrive between two frames (a touchpad
/// tap, a synthetic click) leave no trace in it. On X11 this watcher opens a second connection to the
/// display and listens to the raw button events of the master pointer on the root window (XInput 2),
/// which every press and release reaches in order.
/// <para>
/// <see cref="Poll"/> runs once a frame with what the window library saw this frame. A raw press
/// followed by a raw release becomes a missed click when the window library showed no press, hold or
/// release from the raw press until a while after the raw release: at least <see cref="WaitFrames"/>
/// frames and <see cref="WaitSeconds"/> of real time, because the two connections are read at different
/// moments and the window's own copy of the same events can come a frame or two later. Feeding a click
/// the window then reports too would click twice (the button under a closing advert). The caller
/// feeds the click at the pointer if the window is focused and the pointer is inside it.
/// </para>
/// Without X11 (Wayland alone), libX11 or libXi, or the XInput 2 extension it does nothing and says so
/// once in the log. Not thread-safe; the main loop alone calls it.
/// </summary>
public sealed class RawClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint _display;
    private int _opcode;
    private readonly byte[] _event = new byte[192];

    // a raw press seen and not yet released
    private bool _rawDown;
    // the window library showed the button since the raw press
    private bool _seenSincePress;
    // a raw press and release the window library may still report: frames waited, or -1 for none
    private int _candidateFrames = -1;
    private long _candidateSince;

    /// <summary>Frames to wait after a raw release for the window library to report the click itself.</summary>
    public const int WaitFrames = 3;

    /// <summary>Real time to wait after a raw release for the window library to report the click itself.</summary>
    public const double WaitSeconds = 0.06;

    private RawClickWatcher() { }

    /// <summary>True when raw button events are being read.</summary>
    public bool Active => _display != 0;

    /// <summary>Opens the watcher; it is inactive (and says why in the log) where it cannot work.</summary>
    public static RawClickWatcher Open()
    {
        var w = new RawClickWatcher();
        var why = w.TryOpen();
        if (why is null) Log.Info("input: quick clicks are read from the X server's raw button events");
        else Log.Info($"input: clicks shorter than a frame may be missed ({why})");
        return w;
    }

    private string? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no X11 display";
        try
        {
            var display = X11.XOpenDisplay(0);
            if (display == 0) return "the X display cannot be opened a second time";
            if (!X11.XQueryExtension(display, "XInputExtension", out _opcode, out _, out _))
            {
                X11.XCloseDisplay(display);
                return "the X server has no XInput extension";
            }
            int major = 2, minor = 2;
            if (XInput.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                X11.XCloseDisplay(display);
                return "the X server has no XInput 2";
            }
            var mask = new byte[4];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLen = mask.Length, Mask = handle.AddrOfPinnedObject() };
                XInput.XISelectEvents(display, X11.XDefaultRootWindow(display), ref em, 1);
            }
            finally
            {
                handle.Free();
            }
            X11.XFlush(display);
            _display = display;
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"{ex.GetType().Name}: libX11 or libXi is missing";
        }
    }

    /// <summary>
    /// Reads the raw events of this frame. <paramref name="windowSawButton"/>: the window library showed a
    /// press, a hold or a release of the left button this frame. Returns how many clicks it missed.
    /// </summary>
    public int Poll(bool windowSawButton)
    {
        if (_display == 0) return 0;
        var missed = 0;
        if (windowSawButton)
        {
            _seenSincePress = true;
            _candidateFrames = -1;
        }
        else if (_candidateFrames >= 0 && ++_candidateFrames >= WaitFrames
                 && System.Diagnostics.Stopwatch.GetElapsedTime(_candidateSince).TotalSeconds >= WaitSeconds)
        {
            // the window library has had its chance
            _candidateFrames = -1;
            missed++;
        }
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, _event);
            // an XGenericEventCookie: type at byte 0, extension at 32, evtype at 36, data at 48 (64-bit layout)
            if (BitConverter.ToInt32(_event, 0) != GenericEvent || BitConverter.ToInt32(_event, 32) != _opcode) continue;
            if (!X11.XGetEventData(_display, _event)) continue;
            try
            {
                var evtype = BitConverter.ToInt32(_event, 36);
                // the cookie's data is an XIRawEvent; its button number (detail) sits at byte 56
                var raw = (nint)BitConverter.ToInt64(_event, 48);
                var button = raw == 0 ? 0 : Marshal.ReadInt32(raw, 56);
                if (button != LeftButton) continue;
                if (evtype == XiRawButtonPress)
                {
                    _rawDown = true;
                    _seenSincePress = windowSawButton;
                }
                else if (evtype == XiRawButtonRelease && _rawDown)
                {
                    _rawDown = false;
                    if (_candidateFrames >= 0 && !_seenSincePress) missed++; // two taps before the wait ended
                    _candidateFrames = _seenSincePress ? -1 : 0;
                    _candidateSince = System.Diagnostics.Stopwatch.GetTimestamp();
                }
            }
            finally
            {
                X11.XFreeEventData(_display, _event);
            }
        }
        return missed;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        X11.XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public nint Mask;
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib)] public static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern nint XDefaultRootWindow(nint display);
        [DllImport(Lib)] public static extern int XFlush(nint display);
        [DllImport(Lib)] public static extern int XPending(nint display);
        [DllImport(Lib)] public static extern int XNextEvent(nint display, byte[] ev);
        [DllImport(Lib)] public static extern void XFreeEventData(nint display, byte[] cookie);

        [DllImport(Lib)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XGetEventData(nint display, byte[] cookie);

        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    }

    private static class XInput
    {
        private const string Lib = "libXi.so.6";

        [DllImport(Lib)] public static extern int XIQueryVersion(nint display, ref int major, ref int minor);
        [DllImport(Lib)] public static extern int XISelectEvents(nint display, nint window, ref XiEventMask masks, int count);
    }
}
