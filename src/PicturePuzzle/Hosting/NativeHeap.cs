using System.Runtime.InteropServices;

namespace PicturePuzzle.Hosting;

using PicturePuzzle.Engine;

/// <summary>
/// The C allocator's side of the game's memory, on Linux (elsewhere these do nothing). Pictures
/// are painted into large native buffers that live a moment; by default glibc raises its limit
/// for giving such buffers their own pages each time one is freed, after which they come from the
/// shared heap and their memory stays with the process. A fixed limit keeps returning them.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameter for the size from which a block gets pages of its own.
    private const int MmapThreshold = -3;

    /// <summary>Blocks from this size on go straight back to the system when freed.</summary>
    public const int OwnPagesFrom = 256 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Sets the fixed limit; call once, early.</summary>
    public static void ReturnLargeBlocks() => Call(() => MallOpt(MmapThreshold, OwnPagesFrom));

    /// <summary>Gives the free pages inside the heap back to the system.</summary>
    public static void Trim() => Call(() => MallocTrim(0));

    private static void Call(Func<int> call)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
