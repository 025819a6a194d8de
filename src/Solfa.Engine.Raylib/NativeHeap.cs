using System.Runtime.InteropServices;

namespace Solfa.Engine.Raylib;

/// <summary>
/// The C heap the window library decodes pictures and fonts into. Those buffers are large and short-lived:
/// by default the C library raises its threshold for mapping large blocks each time one is freed, after which
/// blocks of that size come from the heap and stay resident once freed. A fixed threshold hands each one back.
/// </summary>
static partial class NativeHeap
{
    const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>Blocks from this size up are mapped on their own and returned to the system when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>Gives large freed blocks back to the system (Linux; elsewhere nothing to do). True when set.</summary>
    public static bool ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThreshold, LargeBlock) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
