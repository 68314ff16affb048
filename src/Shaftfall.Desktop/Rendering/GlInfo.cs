using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// What raylib does not offer: the GL renderer's name and switching multisampling off (through the entry
/// points raylib's own loader filled in, or else the system's GL library; "unknown" and "left as it is"
/// where neither is found), and an X connection held across a reopening of the window.
/// </summary>
public static unsafe class GlInfo
{
    private const uint Renderer = 0x1F01;

    // Where raylib keeps the entry points (its loader's exported glad_gl* variables): stable for the
    // process, while the entry points themselves change when the window, and GL with it, is opened again.
    private const uint Multisample = 0x809D;

    private static readonly Lazy<nint> _getString = new(() => FindSlot("glad_glGetString"));
    private static readonly Lazy<nint> _enable = new(() => FindSlot("glad_glEnable"));
    private static readonly Lazy<nint> _disable = new(() => FindSlot("glad_glDisable"));

    /// <summary>The GL_RENDERER string of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null.</summary>
    public static string? RendererName()
    {
        var getString = Call(_getString.Value, "glGetString");
        if (getString == 0)
        {
            return null;
        }
        var text = ((delegate* unmanaged<uint, byte*>)getString)(Renderer);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// Switches multisampled rasterising on or off in a multisampled window (the window keeps its samples;
    /// raylib cannot open one without them once it has opened one with). False when the call was not found.
    /// </summary>
    public static bool SetMultisample(bool on)
    {
        var call = on ? Call(_enable.Value, "glEnable") : Call(_disable.Value, "glDisable");
        if (call == 0)
        {
            return false;
        }
        ((delegate* unmanaged<uint, void>)call)(Multisample);
        return true;
    }

    /// <summary>The entry point now: from raylib's slot when it has one, else from the system's GL library.</summary>
    private static nint Call(nint slot, string name)
    {
        if (slot != 0 && *(nint*)slot is var fromRaylib and not 0)
        {
            return fromRaylib;
        }
        foreach (var library in SystemGl())
        {
            if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var call))
            {
                return call;
            }
        }
        return 0;
    }

    private static nint FindSlot(string variable) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
        && NativeLibrary.TryGetExport(raylib, variable, out var slot) ? slot : 0;

    private static string[] SystemGl() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    /// <summary>
    /// Holds a connection to the X server open while the window is closed and opened again: an X server
    /// whose last client leaves resets itself (Xvfb does), and the window opened during that reset fails.
    /// Elsewhere, or without libX11, it holds nothing.
    /// </summary>
    public static IDisposable HoldDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return new Held(0, 0);
        }
        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        return new Held(display, close);
    }

    private sealed class Held(nint display, nint close) : IDisposable
    {
        public void Dispose()
        {
            if (display != 0)
            {
                ((delegate* unmanaged<nint, int>)close)(display);
            }
        }
    }
}
