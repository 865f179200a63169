using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Gives the C heap's free pages back to the system. Image decoding, font rasterising and the software OpenGL
/// driver's texture and shader uploads leave large freed blocks inside glibc's heaps, which keeps them resident
/// until asked. Elsewhere (no glibc) it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_Unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the free pages of every heap to the system; false where that cannot be done.</summary>
    public static bool Trim()
    {
        if (s_Unavailable) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_Unavailable = true; // another C library
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
