/*
 * Binds the native calls for reading raw mouse button events over an X connection. XOpenDisplay
 * yields the handle that the later display calls take, and XCloseDisplay ends its life.
 * XQueryExtension and XIQueryVersion come before XISelectEvents, which asks for the events. Each
 * one is then taken with XNextEvent, filled by XGetEventData and released by XFreeEventData. Names
 * are passed as raw byte pointers, so the caller must supply zero-terminated strings.
 */
using System.Runtime.InteropServices;

namespace CupRacer.Engine.Raylib.Input;

/// <summary>
/// The few Xlib and XInput2 calls the raw button watcher needs. Layouts are those of the 64-bit
/// (LP64) headers: <c>long</c>, <c>Window</c>, <c>Time</c> and pointers are 8 bytes.
/// Only the runtime libraries are needed: libX11.so.6 and libXi.so.6.
/// </summary>
internal static unsafe partial class X11Native
{
    public const string LibX11 = "libX11.so.6";
    public const string LibXi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllDevices = 0;
    public const int XIAllMasterDevices = 1;
    public const int XIRawButtonPress = 15;
    public const int XIRawButtonRelease = 16;
    /// <summary>
    /// Status result of the XInput2 calls. XGetEventData answers the other way round: non-zero
    /// means it filled the cookie.
    /// </summary>
    public const int Success = 0;

    /// <summary>Xlib's XEvent union: 24 longs. Only the generic event cookie part is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public uint Cookie;
        /// <summary>
        /// Points to the event body, an XIRawEvent for raw buttons, only between a successful
        /// XGetEventData and XFreeEventData; copy out what must outlive that.
        /// </summary>
        [FieldOffset(48)] public void* Data;
    }

    /// <summary>The head of XIRawEvent, as far as it is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 96)]
    public struct XIRawEvent
    {
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public nuint Time;
        [FieldOffset(48)] public int DeviceId;
        [FieldOffset(52)] public int SourceId;
        [FieldOffset(56)] public int Detail;
        [FieldOffset(60)] public int Flags;
    }

    /// <summary>
    /// Mask holds one bit per event type, at byte type / 8, bit type % 8. XIRawButtonPress (15) is
    /// byte 1, bit 7 and XIRawButtonRelease (16) is byte 2, bit 0, so selecting both needs a
    /// MaskLength of at least 3.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11)]
    public static partial nint XOpenDisplay(byte* name);

    [LibraryImport(LibX11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    public static partial int XQueryExtension(nint display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport(LibX11)]
    public static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11)]
    public static partial int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty, so a polling loop must see XPending return more than zero
    /// first.
    /// </summary>
    [LibraryImport(LibX11)]
    public static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(LibX11)]
    public static partial int XGetEventData(nint display, XEvent* cookie);

    [LibraryImport(LibX11)]
    public static partial void XFreeEventData(nint display, XEvent* cookie);

    [LibraryImport(LibX11)]
    public static partial int XQueryPointer(nint display, nuint window, nuint* root, nuint* child,
        int* rootX, int* rootY, int* windowX, int* windowY, uint* mask);

    [LibraryImport(LibX11)]
    public static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(LibXi)]
    public static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(LibXi)]
    public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
