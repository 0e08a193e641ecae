using System.Runtime.InteropServices;

namespace Vorla.Service;

/// <summary>
/// The C heap's handling of large blocks. A session report's decoded text and SQLite's record of
/// a large progress are blocks of several megabytes, allocated and freed on whatever thread runs
/// the request. glibc raises its threshold for mapping blocks to the size of the last one freed,
/// so later large blocks come from per-thread arenas and stay resident after they are freed: one
/// report after another, the service grew by tens of megabytes each. A fixed threshold keeps
/// every block of 1 MiB or more mapped on its own and returned to the system when freed.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int LARGE_BLOCK = 1024 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the threshold; true when the C library took it (glibc on Linux).</summary>
    public static bool MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return MallOpt(M_MMAP_THRESHOLD, LARGE_BLOCK) == 1;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
