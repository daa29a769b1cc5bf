using System.Runtime.InteropServices;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Desktop.Hosting;

/// <summary>
/// Keeps the C heap from returning and re-taking memory every frame. The software GL driver
/// allocates its per-draw vertex buffers (megabytes for a town in view) from the C heap and frees
/// them at the end of the draw; with the C library's defaults the freed top of the heap is given
/// back to the kernel and taken again by the next draw, so every frame pays thousands of page faults
/// for freshly zeroed pages (measured: 40 % of the main thread on the town map). Raising the trim
/// and map thresholds keeps those pages in the process; the heap then holds at most a few tens of
/// megabytes more than it uses.
/// </summary>
public static class NativeHeapTuning
{
    // Parameter numbers of the GNU C library's mallopt.
    private const int TrimThreshold = -1, TopPad = -2, MapThreshold = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>Applies the settings on Linux with the GNU C library; elsewhere does nothing. Returns whether they took.</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // Blocks up to 32 MB come from the heap, not from fresh mappings; up to 64 MB of free top stays.
            bool ok = MallOpt(MapThreshold, 32 << 20) == 1;
            ok &= MallOpt(TrimThreshold, 64 << 20) == 1;
            ok &= MallOpt(TopPad, 16 << 20) == 1;
            if (!ok) Log.Debug("The C library refused the heap settings; drawing may page-fault every frame.");
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"No C heap settings on this system ({e.GetType().Name}).");
            return false;
        }
    }
}
