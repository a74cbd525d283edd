using System.Numerics;
using System.Runtime.InteropServices;
using static CupRacer.Engine.Raylib.Input.X11Native;

namespace CupRacer.Engine.Raylib.Input;

/// <summary>
/// Hears every press and release of mouse button 1 on the X server, so a click shorter than a frame
/// is not lost between two of Raylib's polls (Raylib keeps only the button state at each poll).
/// </summary>
/// <remarks>
/// Uses a second connection of its own and the XInput2 raw button events on the root window: any
/// client may select those, while the button events of our window belong to GLFW's connection.
/// Raw events carry no position, so the pointer is queried on the root window when needed. Raylib's
/// window handle on Linux is GLFW's window, not the X11 window, so the caller relates that to the
/// window itself. Raw buttons are physical buttons, before any left-handed button mapping.
/// </remarks>
internal sealed unsafe class X11ButtonWatcher : IDisposable
{
    nint display;
    readonly nuint root;
    readonly int xiOpcode;
    ButtonEdge[] edges = new ButtonEdge[16];
    int count;

    // Counts X errors while a trap is set; the default handler would end the process.
    static int trappedErrors;

    X11ButtonWatcher(nint display, int xiOpcode)
    {
        this.display = display;
        this.xiOpcode = xiOpcode;
        root = XDefaultRootWindow(display);
    }

    /// <summary>Button 1 edges read by the last <see cref="Drain"/>, oldest first.</summary>
    public ReadOnlySpan<ButtonEdge> Edges => edges.AsSpan(0, count);

    /// <summary>
    /// A watcher, or null where there is no X display, no libX11 / libXi or no XInput2 2.0; then
    /// <paramref name="whyNot"/> says which (null where X11 is not expected at all).
    /// </summary>
    public static X11ButtonWatcher? TryOpen(out string? whyNot) =>
        TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), out whyNot);

    /// <summary>As <see cref="TryOpen(out string?)"/>, on the named display (as DISPLAY would name it).</summary>
    internal static X11ButtonWatcher? TryOpen(string? displayName, out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        if (string.IsNullOrEmpty(displayName)) return null;
        if (!CanLoad(LibX11) || !CanLoad(LibXi))
        {
            whyNot = $"{LibX11} or {LibXi} cannot be loaded";
            return null;
        }

        nint display = Open(displayName);
        if (display == 0)
        {
            whyNot = $"X display {displayName} cannot be opened";
            return null;
        }
        int opcode = 0;
        nint trap = (nint)(delegate* unmanaged<nint, nint, int>)&TrapError;
        nint previous = XSetErrorHandler(trap);
        trappedErrors = 0;
        try
        {
            whyNot = Setup(display, out opcode);
            // Errors of the requests above arrive asynchronously; XSync waits for them all, so the
            // trap has counted every one once it returns (its own result is always 1).
            _ = XSync(display, 0);
        }
        finally
        {
            // Xlib's handler is process-wide: another one put in meanwhile would be dropped here.
            if (XSetErrorHandler(previous) != trap) whyNot ??= "the X error handler was replaced while the watcher was set up";
        }
        if (whyNot is null && trappedErrors > 0) whyNot = $"the X server refused the raw button selection ({trappedErrors} errors)";
        if (whyNot is null) return new X11ButtonWatcher(display, opcode);
        Close(display);
        return null;
    }

    /// <summary>Null once the raw button events are selected, else what is missing.</summary>
    static string? Setup(nint display, out int opcode)
    {
        int firstEvent, firstError, op;
        opcode = 0;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (XQueryExtension(display, name, &op, &firstEvent, &firstError) == 0) return "the X server has no XInput extension";
        }
        opcode = op;

        // Ask for 2.2. From 2.1 on, raw events also come from the master devices, whatever
        // grabs there are; selecting only the masters then gives one event per physical edge.
        int major = 2, minor = 2;
        int status = XIQueryVersion(display, &major, &minor);
        if (status != Success || major < 2) return $"the X server has XInput {major}.{minor} (status {status}), not 2.0 or later";

        const int maskLength = (XIRawButtonRelease >> 3) + 1;
        byte* bits = stackalloc byte[maskLength];
        new Span<byte>(bits, maskLength).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask
        {
            DeviceId = major > 2 || minor >= 1 ? XIAllMasterDevices : XIAllDevices,
            MaskLength = maskLength,
            Mask = bits,
        };
        status = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        return status == Success ? null : $"XISelectEvents failed (status {status})";
    }

    static nint Open(string displayName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(displayName + "\0");
        fixed (byte* p = name) return XOpenDisplay(p);
    }

    // XCloseDisplay always returns 0; a connection already lost has gone to Xlib's I/O error handler.
    static void Close(nint display) => _ = XCloseDisplay(display);

    [UnmanagedCallersOnly]
    static int TrapError(nint display, nint errorEvent)
    {
        trappedErrors++;
        return 0;
    }

    static bool CanLoad(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    /// <summary>Reads the button 1 edges that arrived since the last call into <see cref="Edges"/>.</summary>
    public void Drain()
    {
        count = 0;
        if (display == 0) return;
        XEvent ev;
        while (XPending(display) > 0)
        {
            // Always 0: XPending said an event is queued, and a lost connection goes to the I/O error handler.
            _ = XNextEvent(display, &ev);
            if (ev.Type != GenericEvent || ev.Extension != xiOpcode) continue;
            if (ev.EvType != XIRawButtonPress && ev.EvType != XIRawButtonRelease) continue;
            if (XGetEventData(display, &ev) == 0) continue;
            var raw = (XIRawEvent*)ev.Data;
            if (raw->Detail == 1) Add(raw->EvType == XIRawButtonPress ? ButtonEdge.Press : ButtonEdge.Release);
            XFreeEventData(display, &ev);
        }
    }

    /// <summary>Where the pointer is now on the root window (X pixels); false when it is on another screen.</summary>
    public bool TryQueryPointer(out Vector2 rootPosition)
    {
        rootPosition = default;
        if (display == 0) return false;
        nuint pointerRoot, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (XQueryPointer(display, root, &pointerRoot, &child, &rootX, &rootY, &x, &y, &buttons) == 0) return false;
        rootPosition = new Vector2(rootX, rootY);
        return true;
    }

    void Add(ButtonEdge edge)
    {
        if (count == edges.Length) Array.Resize(ref edges, count * 2);
        edges[count++] = edge;
    }

    public void Dispose()
    {
        if (display == 0) return;
        Close(display);
        display = 0;
        count = 0;
    }
}
