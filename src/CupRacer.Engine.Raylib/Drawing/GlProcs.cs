using System.Runtime.InteropServices;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>
/// OpenGL entry points that rlgl does not wrap, found the way GLFW finds them: through
/// glXGetProcAddressARB on Linux, wglGetProcAddress on Windows (GL 1.1 calls are plain exports
/// there), and the OpenGL framework's exports on macOS. Ask only once a context is current.
/// </summary>
internal static unsafe class GlProcs
{
    static readonly nint library = LoadLibrary();
    static readonly delegate* unmanaged<byte*, nint> getProcAddress = FindGetProcAddress();

    /// <summary>The entry point <paramref name="name"/>, or 0 when this OpenGL has none.</summary>
    public static nint Get(string name)
    {
        if (getProcAddress != null)
        {
            var ascii = new byte[name.Length + 1];
            for (int i = 0; i < name.Length; i++) ascii[i] = (byte)name[i];
            nint address;
            fixed (byte* p = ascii) address = getProcAddress(p);
            // wglGetProcAddress answers some failures with small numbers instead of 0.
            if (address is not (0 or 1 or 2 or 3 or -1)) return address;
        }
        return library != 0 && NativeLibrary.TryGetExport(library, name, out var export) ? export : 0;
    }

    static nint LoadLibrary()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        return 0;
    }

    static delegate* unmanaged<byte*, nint> FindGetProcAddress()
    {
        if (library == 0 || OperatingSystem.IsMacOS()) return null;
        string name = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        return NativeLibrary.TryGetExport(library, name, out var address) ? (delegate* unmanaged<byte*, nint>)address : null;
    }

    const int Renderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null.</summary>
    public static string? RendererName()
    {
        var getString = (delegate* unmanaged<int, byte*>)Get("glGetString");
        if (getString == null) return null;
        var text = getString(Renderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }
}
