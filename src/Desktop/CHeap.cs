using System.Runtime.InteropServices;

namespace MonsterTruck.Desktop;

/// <summary>
/// The C allocator's side of a load. Each level's physics world keeps its bodies and contacts in
/// native buffers, and the runtime's compiler and loader allocate there too; what a load frees
/// sits between what stays, so the C library keeps it: ten restarts left it 1 to 6 MB bigger.
/// Trimming after the load's collection hands those freed pages back.
/// </summary>
public static partial class CHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives the C heap's free pages back to the system; does nothing where the C library has no trim.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try { _ = MallocTrim(0); }
        // Not glibc (musl has no malloc_trim): nothing to hand back this way.
        catch (EntryPointNotFoundException) { unavailable = true; }
        catch (DllNotFoundException) { unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
