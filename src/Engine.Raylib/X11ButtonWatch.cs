using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using PirateCode.Engine;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// The left button's presses and releases as the X server sends them, each one, read on a thread of
/// its own from the server's raw input events. raylib keeps only the button's state at each poll of
/// the window, so a click whose press and release both fall between two polls (a touchpad's tap, a
/// quick child's click while a frame is drawn) leaves no trace there; this watch still counts it.
/// Only on X11 (and Xvfb); elsewhere <see cref="Start"/> gives none and the window reads the state alone.
/// </summary>
internal sealed class X11ButtonWatch
{
    private const string X11 = "libX11.so.6";
    private const string XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int LEFT_BUTTON = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(XI)] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IOErrorHandler(IntPtr display);

    [DllImport(X11)] private static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);

    // Xlib ends the process when a connection breaks. When it is the watch's own (its X server gone,
    // as a test's virtual screen closes under a process that goes on), the watch's thread stops for
    // good instead; any other connection keeps Xlib's own handling.
    private static IOErrorHandler? ioErrorHandler;
    private static IntPtr previousIoErrorHandler;
    private static IntPtr watchedDisplay;
    private static readonly ManualResetEventSlim parked = new(false);

    private static int OnIOError(IntPtr display)
    {
        if (display == watchedDisplay) parked.Wait();
        return previousIoErrorHandler != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<IOErrorHandler>(previousIoErrorHandler)(display) : 0;
    }

    private static X11ButtonWatch? running;
    private static bool tried;

    private readonly ConcurrentQueue<bool> presses = new();

    private X11ButtonWatch()
    {
    }

    /// <summary>The process's watch, started on first use; none without an X display or its input extension.</summary>
    public static X11ButtonWatch? Start()
    {
        if (tried) return running;
        tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return null;
            var bits = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(bits, (1 << XI_RAW_BUTTON_PRESS) | (1 << XI_RAW_BUTTON_RELEASE));
            var mask = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0) return null;
            XFlush(display);
            watchedDisplay = display;
            ioErrorHandler = OnIOError;
            previousIoErrorHandler = XSetIOErrorHandler(ioErrorHandler);
            var watch = new X11ButtonWatch();
            var thread = new Thread(() => watch.Read(display, opcode)) { IsBackground = true, Name = "X11 button watch" };
            thread.Start();
            running = watch;
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("Quick clicks are read from the window's state alone: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets what came before (a window that opens now has seen none of it).</summary>
    public void Forget()
    {
        while (presses.TryDequeue(out _)) { }
    }

    /// <summary>The next press (true) or release (false) of the left button, anywhere on the screen, in order.</summary>
    public bool TryTake(out bool pressed) => presses.TryDequeue(out pressed);

    private void Read(IntPtr display, int opcode)
    {
        // An XEvent is 24 longs; the generic event's cookie lies at its start.
        var ev = Marshal.AllocHGlobal(24 * 8);
        ulong lastTime = 0;
        var lastType = 0;
        try
        {
            while (true)
            {
                XNextEvent(display, ev);
                if (Marshal.ReadInt32(ev, 0) != GENERIC_EVENT || Marshal.ReadInt32(ev, 32) != opcode) continue;
                if (XGetEventData(display, ev) == 0) continue;
                try
                {
                    var type = Marshal.ReadInt32(ev, 36);
                    var data = Marshal.ReadIntPtr(ev, 48);
                    if (data == IntPtr.Zero || type is not (XI_RAW_BUTTON_PRESS or XI_RAW_BUTTON_RELEASE)) continue;
                    // XIRawEvent: time at 40, detail (the button) at 56.
                    var time = (ulong)Marshal.ReadInt64(data, 40);
                    if (Marshal.ReadInt32(data, 56) != LEFT_BUTTON) continue;
                    // The same press reported twice (by a master and its slave device) counts once.
                    if (time == lastTime && type == lastType) continue;
                    lastTime = time;
                    lastType = type;
                    presses.Enqueue(type == XI_RAW_BUTTON_PRESS);
                }
                finally
                {
                    XFreeEventData(display, ev);
                }
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }
}
