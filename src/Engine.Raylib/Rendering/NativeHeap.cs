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

    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>
    /// Keeps the memory the software OpenGL driver frees at the end of each draw for the next one: it takes and frees
    /// a few megabytes of vertex data per instanced draw, which glibc otherwise hands back to the system and takes again
    /// (zeroed, page by page) every frame. Blocks up to 32 MB come from the heap and a free top of up to 64 MB stays;
    /// <see cref="Trim"/> still gives free pages back after loads. False where that cannot be set.
    /// </summary>
    public static bool KeepFreedTop()
    {
        if (s_Unavailable) return false;
        try
        {
            return mallopt(MmapThreshold, 32 << 20) == 1 & mallopt(TrimThreshold, 64 << 20) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_Unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
