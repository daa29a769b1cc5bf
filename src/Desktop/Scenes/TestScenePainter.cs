/*
 * Paint builds the meshes and material on its first call that finds a FlyCamera, then draws both
 * meshes from that camera's placement; Dispose releases them.
 */
using System.Numerics;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Platform;
using Raylib_cs;

namespace Morrowcrate.Desktop.Scenes;

/// <summary>Draws the placeholder scene from its uploaded meshes, seen through the fly camera, with an FPS label.</summary>
public sealed class TestScenePainter : Hosting.IWindowPainter
{
    private GpuMesh? _ground, _boxes;
    private Material _material;
    private bool _loaded;

    public void Paint(World world, float frameSeconds)
    {
        var fly = world.FindComponent<FlyCamera>();
        if (fly is null) return;
        if (!_loaded)
        {
            _ground = new GpuMesh(TestScene.BuildGround());
            _boxes = new GpuMesh(TestScene.BuildBoxes());
            _material = Raylib.LoadMaterialDefault();
            // Set last, so once it is true both meshes exist and the draws below can't meet a
            // null.
            _loaded = true;
        }
        Raylib.ClearBackground(new Color(140, 190, 235, 255));
        var p = fly.Placement;
        // Raylib takes a target point, not a direction, hence position plus forward.
        var camera = new Camera3D(p.Position, p.Position + p.Forward, p.Up, fly.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        _ground!.Draw(_material, Matrix4x4.Identity);
        _boxes!.Draw(_material, Matrix4x4.Identity);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        _ground?.Dispose();
        _boxes?.Dispose();
        // The material is a struct with no null to test, so _loaded tells whether there is one to
        // unload.
        if (_loaded) Raylib.UnloadMaterial(_material);
        _loaded = false;
    }
}
