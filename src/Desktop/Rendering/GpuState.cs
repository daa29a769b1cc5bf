using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Morrowcrate.Desktop.Rendering;

/// <summary>Small pieces of GL state the window library does not expose.</summary>
internal static partial class GpuState
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _noGl;

    /// <summary>Clears only the depth buffer (the view-model pass draws over the world this way).</summary>
    public static bool ClearDepth()
    {
        if (_noGl) return false;
        Rlgl.DrawRenderBatchActive();
        try { GlClear(DepthBufferBit); return true; }
        catch (DllNotFoundException) { _noGl = true; }
        catch (EntryPointNotFoundException) { _noGl = true; }
        return false;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>Starts a 3D view with our own near and far planes (the library's own call fixes them).</summary>
    public static void BeginCamera(Vector3 eye, Vector3 target, Vector3 up, float fovDegrees, float aspect, float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fovDegrees * MathF.PI / 180f, aspect, near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, up));
        Rlgl.EnableDepthTest();
    }

    public static void EndCamera() => Raylib.EndMode3D();
}
