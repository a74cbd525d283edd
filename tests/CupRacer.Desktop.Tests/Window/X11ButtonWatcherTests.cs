/*
 * Checks the outcomes of X11ButtonWatcher.TryOpen: a watcher with no reason, no watcher with a
 * reason, and neither when the display name is null. The first two tests skip where the X
 * libraries cannot load; the last has no such guard.
 */
using System.Runtime.InteropServices;
using CupRacer.Engine.Raylib.Input;

namespace CupRacer.Tests.Window;

/// <summary>The raw button watcher opens on a served display and says why it cannot elsewhere.</summary>
public sealed class X11ButtonWatcherTests
{
    static void SkipWithoutX11()
    {
        // IntPtr.Size is 8 only in a 64-bit process; && keeps the libraries from being probed
        // elsewhere.
        bool linux = OperatingSystem.IsLinux() && IntPtr.Size == 8;
        Skip.IfNot(linux && CanLoad("libX11.so.6") && CanLoad("libXi.so.6"), "no 64-bit Linux with libX11 and libXi");
    }

    static bool CanLoad(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle)) return false;
        // Gives back the reference the probe took, since only the answer is wanted.
        NativeLibrary.Free(handle);
        return true;
    }

    [SkippableFact]
    public void On_a_served_display_it_opens_without_a_reason_and_finds_the_pointer()
    {
        SkipWithoutX11();
        using var display = VirtualDisplay.Require([], own: true);

        using var watcher = X11ButtonWatcher.TryOpen(display.Name, out var whyNot);

        Assert.Null(whyNot);
        Assert.NotNull(watcher);
        Assert.True(watcher.TryQueryPointer(out _), "the pointer is on the root window's screen");
    }

    [SkippableFact]
    public void A_display_nobody_serves_gives_no_watcher_and_names_the_display()
    {
        SkipWithoutX11();
        // The first display number with neither a socket nor a lock file: no server there.
        int number = Enumerable.Range(700, 200).First(n =>
            !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

        // Numbers run from 700 to 899; if each were taken, First would throw before this call.
        var watcher = X11ButtonWatcher.TryOpen($":{number}", out var whyNot);

        Assert.Null(watcher);
        Assert.Equal($"X display :{number} cannot be opened", whyNot);
    }

    [Fact]
    public void Without_a_display_name_there_is_nothing_to_report()
    {
        var watcher = X11ButtonWatcher.TryOpen(null, out var whyNot);

        Assert.Null(watcher);
        Assert.Null(whyNot);
    }
}
