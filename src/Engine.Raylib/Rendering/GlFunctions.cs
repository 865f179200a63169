using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not wrap, taken from the GL library the window has already loaded: the depth offset
/// of filled polygons (OpenGL 1.1, exported by every platform's GL library) and, for measuring, the query objects
/// (reached through the platform's GL loader). Each is missing, and says so, where the library or the entry cannot be found.
/// </summary>
internal static unsafe class GlFunctions
{
    private const uint PolygonOffsetFill = 0x8037;
    private const uint SamplesOfFramebuffer = 0x80A9;
    private const uint Multisample = 0x809D;

    public const uint SamplesPassed = 0x8914;
    public const uint PrimitivesGenerated = 0x8C87;
    public const uint FragmentShaderInvocations = 0x82F4;
    private const uint QueryResult = 0x8866;

    private static bool s_Loaded;
    private static IntPtr s_Library;
    private static delegate* unmanaged<float, float, void> s_PolygonOffset;
    private static delegate* unmanaged<uint, void> s_Enable;
    private static delegate* unmanaged<uint, void> s_Disable;
    private static delegate* unmanaged<int, uint*, void> s_GenQueries;
    private static delegate* unmanaged<int, uint*, void> s_DeleteQueries;
    private static delegate* unmanaged<uint, uint, void> s_BeginQuery;
    private static delegate* unmanaged<uint, void> s_EndQuery;
    private static delegate* unmanaged<uint, uint, ulong*, void> s_GetQueryObjectui64v;
    private static delegate* unmanaged<int> s_GetError;
    private static delegate* unmanaged<uint, int*, void> s_GetIntegerv;
    private static delegate* unmanaged<uint, byte> s_IsEnabled;

    private static string Library => RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "opengl32.dll"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    private static void Load()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        try
        {
            if (!NativeLibrary.TryLoad(Library, out s_Library)) return;
            if (NativeLibrary.TryGetExport(s_Library, "glPolygonOffset", out var offset)
                && NativeLibrary.TryGetExport(s_Library, "glEnable", out var enable) && NativeLibrary.TryGetExport(s_Library, "glDisable", out var disable))
            {
                s_PolygonOffset = (delegate* unmanaged<float, float, void>)offset;
                s_Enable = (delegate* unmanaged<uint, void>)enable;
                s_Disable = (delegate* unmanaged<uint, void>)disable;
            }
            if (NativeLibrary.TryGetExport(s_Library, "glGetError", out var error)) s_GetError = (delegate* unmanaged<int>)error;
            if (NativeLibrary.TryGetExport(s_Library, "glGetIntegerv", out var integer)) s_GetIntegerv = (delegate* unmanaged<uint, int*, void>)integer;
            if (NativeLibrary.TryGetExport(s_Library, "glIsEnabled", out var enabled)) s_IsEnabled = (delegate* unmanaged<uint, byte>)enabled;
            s_GenQueries = (delegate* unmanaged<int, uint*, void>)Entry("glGenQueries");
            s_DeleteQueries = (delegate* unmanaged<int, uint*, void>)Entry("glDeleteQueries");
            s_BeginQuery = (delegate* unmanaged<uint, uint, void>)Entry("glBeginQuery");
            s_EndQuery = (delegate* unmanaged<uint, void>)Entry("glEndQuery");
            s_GetQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Entry("glGetQueryObjectui64v");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no GL library to call here: what needs it is left out
        }
    }

    /// <summary>An entry past OpenGL 1.1: through the platform's loader (a context must be current).</summary>
    private static IntPtr Entry(string name)
    {
        var loader = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return NativeLibrary.TryGetExport(s_Library, name, out var direct) ? direct : IntPtr.Zero;
        if (!NativeLibrary.TryGetExport(s_Library, loader, out var get)) return IntPtr.Zero;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var fn = ((delegate* unmanaged<byte*, IntPtr>)get)(p);
            // some loaders hand back small non-null values for what they do not have
            if ((ulong)fn < 16 && NativeLibrary.TryGetExport(s_Library, name, out var exported)) return exported;
            return (ulong)fn < 16 ? IntPtr.Zero : fn;
        }
    }

    /// <summary>Whether filled polygons' depths can be offset here.</summary>
    public static bool CanOffsetDepth
    {
        get
        {
            Load();
            return s_PolygonOffset != null;
        }
    }

    /// <summary>
    /// Pushes the depths of the filled polygons drawn next away from the eye by the depth's slope across the pixel
    /// plus the smallest step the depth buffer resolves (on), or draws them at their own depths again (off).
    /// </summary>
    public static void OffsetDepth(bool on)
    {
        Load();
        if (s_PolygonOffset == null) return;
        if (on)
        {
            s_PolygonOffset(1f, 1f);
            s_Enable(PolygonOffsetFill);
        }
        else
        {
            s_Disable(PolygonOffsetFill);
            s_PolygonOffset(0f, 0f);
        }
    }

    /// <summary>
    /// Whether what is drawn next is multisampled: the bound framebuffer holds several samples a pixel and
    /// multisampling is on (false when either cannot be asked).
    /// </summary>
    public static bool Multisampling()
    {
        Load();
        if (s_GetIntegerv == null || s_IsEnabled == null) return false;
        var samples = 0;
        s_GetIntegerv(SamplesOfFramebuffer, &samples);
        return samples > 1 && s_IsEnabled(Multisample) != 0;
    }

    /// <summary>Whether query objects can be made here.</summary>
    public static bool HasQueries
    {
        get
        {
            Load();
            return s_GenQueries != null && s_BeginQuery != null && s_EndQuery != null && s_GetQueryObjectui64v != null && s_DeleteQueries != null;
        }
    }

    public static uint NewQuery()
    {
        uint id = 0;
        if (HasQueries) s_GenQueries(1, &id);
        return id;
    }

    public static void DeleteQuery(uint id)
    {
        if (id != 0 && HasQueries) s_DeleteQueries(1, &id);
    }

    /// <summary>Starts counting into the query; false (and nothing counted) when the driver refused the kind.</summary>
    public static bool BeginQuery(uint target, uint id)
    {
        if (id == 0 || !HasQueries) return false;
        if (s_GetError != null) while (s_GetError() != 0) { }
        s_BeginQuery(target, id);
        return s_GetError == null || s_GetError() == 0;
    }

    public static void EndQuery(uint target) { if (HasQueries) s_EndQuery(target); }

    /// <summary>The query's count (waits for the GPU to finish what it counted).</summary>
    public static ulong QueryValue(uint id)
    {
        ulong value = 0;
        if (id != 0 && HasQueries) s_GetQueryObjectui64v(id, QueryResult, &value);
        return value;
    }
}
