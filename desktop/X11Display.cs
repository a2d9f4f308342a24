using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop;

/// <summary>
/// Asks the X server, before the window library does, whether an OpenGL 3.3 window can open:
/// the server answers (tried a few times, for a display that is only slow), it has GLX, it offers
/// a double-buffered RGBA visual, and it makes a 3.3 core context. The connection stays open until
/// <see cref="Release"/>.
/// </summary>
internal static unsafe class X11Display
{
    private const int Attempts = 5;

    private static IntPtr x11, connection;
    private static delegate* unmanaged<IntPtr, int> xclose;
    private static int xErrors;

    /// <summary>Why no OpenGL window can open on <paramref name="display"/>, or null (the connection then stays open).</summary>
    public static string? Open(string display)
    {
        if (connection != IntPtr.Zero) return null;
        if (x11 == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out x11))
            return "the X11 client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 client library (libX11.so.6) is unusable";
        var xopen = (delegate* unmanaged<byte*, IntPtr>)open;
        xclose = (delegate* unmanaged<IntPtr, int>)close;

        IntPtr c = IntPtr.Zero;
        for (int attempt = 0; attempt < Attempts && c == IntPtr.Zero; attempt++)
        {
            // A busy server can fail a handshake now and then; it is given 1.5 s in all.
            if (attempt > 0) Thread.Sleep(100 << (attempt - 1));
            c = xopen(null);
        }
        if (c == IntPtr.Zero) return $"the display {display} does not answer (is the X server running? or run with --headless)";

        string? why = CheckOpenGL(c, display);
        if (why != null)
        {
            xclose(c);
            return why;
        }
        connection = c;
        return null;
    }

    /// <summary>
    /// True when the server <see cref="Open"/> reached offers none of DRI3, DRI2 or NV-GLX: no
    /// direct rendering to a GPU, so Mesa renders in software (Xvfb, a remote display).
    /// </summary>
    public static bool LacksDirectRendering()
    {
        if (connection == IntPtr.Zero || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)) return false;
        var xquery = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query;
        foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
        {
            var bytes = Encoding.ASCII.GetBytes(name + "\0");
            int op, ev, err;
            fixed (byte* b = bytes)
                if (xquery(connection, b, &op, &ev, &err) != 0) return false;
        }
        return true;
    }

    /// <summary>Closes the connection <see cref="Open"/> kept (once the window has its own).</summary>
    public static void Release()
    {
        if (connection == IntPtr.Zero) return;
        xclose(connection);
        connection = IntPtr.Zero;
    }

    private static string? CheckOpenGL(IntPtr dpy, string display)
    {
        var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)Export(x11, "XQueryExtension");
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)Export(x11, "XDefaultScreen");
        var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)Export(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)Export(x11, "XSync");
        var xfree = (delegate* unmanaged<IntPtr, int>)Export(x11, "XFree");
        if (queryExtension == null || defaultScreen == null || setErrorHandler == null || sync == null || xfree == null)
            return "the X11 client library (libX11.so.6) is unusable";

        int op, ev, err;
        fixed (byte* glx = "GLX\0"u8)
            if (queryExtension(dpy, glx, &op, &ev, &err) == 0)
                return $"the X server on {display} has no GLX extension, so it cannot show OpenGL (start it with GLX, or run with --headless)";

        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
            return "the OpenGL library (libGL.so.1) is not installed (or run with --headless)";
        var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)Export(gl, "glXQueryVersion");
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)Export(gl, "glXChooseFBConfig");
        var extensions = (delegate* unmanaged<IntPtr, int, byte*>)Export(gl, "glXQueryExtensionsString");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)Export(gl, "glXDestroyContext");
        if (queryVersion == null || chooseConfig == null || extensions == null || getProc == null || destroyContext == null)
            return "the OpenGL library (libGL.so.1) is unusable";

        int major, minor;
        if (queryVersion(dpy, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"the display {display} offers GLX {major}.{minor}; an OpenGL window needs 1.3 (or run with --headless)";

        int screen = defaultScreen(dpy);
        int* attribs = stackalloc int[]
        {
            0x8010, 1,      // GLX_DRAWABLE_TYPE: GLX_WINDOW_BIT
            0x8011, 1,      // GLX_RENDER_TYPE: GLX_RGBA_BIT
            5, 1,           // GLX_DOUBLEBUFFER
            8, 8, 9, 8, 10, 8, // GLX_RED_SIZE, GLX_GREEN_SIZE, GLX_BLUE_SIZE
            0,
        };
        int count = 0;
        IntPtr* configs = chooseConfig(dpy, screen, attribs, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) xfree((IntPtr)configs);
            return $"the display {display} offers no double-buffered 24-bit colour visual for OpenGL (or run with --headless)";
        }
        IntPtr config = configs[0];
        xfree((IntPtr)configs);

        string ext = Marshal.PtrToStringUTF8((IntPtr)extensions(dpy, screen)) ?? "";
        IntPtr create;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = getProc(name);
        if (!ext.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal) || create == IntPtr.Zero)
            return $"the display {display} cannot make an OpenGL 3.3 context (its GLX lacks GLX_ARB_create_context_profile; or run with --headless)";

        int* contextAttribs = stackalloc int[]
        {
            0x2091, 3,      // GLX_CONTEXT_MAJOR_VERSION_ARB
            0x2092, 3,      // GLX_CONTEXT_MINOR_VERSION_ARB
            0x9126, 1,      // GLX_CONTEXT_PROFILE_MASK_ARB: core
            0,
        };
        // A refused context is reported as an X error, whose default handler ends the process.
        xErrors = 0;
        IntPtr previous = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        var createContext = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
        IntPtr context = createContext(dpy, config, IntPtr.Zero, 1, contextAttribs);
        sync(dpy, 0);
        if (context != IntPtr.Zero) destroyContext(dpy, context);
        sync(dpy, 0);
        setErrorHandler(previous);
        if (context == IntPtr.Zero || xErrors > 0)
            return $"the display {display} cannot make an OpenGL 3.3 context (or run with --headless)";
        return null;
    }

    private static void* Export(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var p) ? (void*)p : null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }
}
