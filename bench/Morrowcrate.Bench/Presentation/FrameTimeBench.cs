/*
 * Measures the time of a whole frame, world update and drawing together, on the largest map. Setup
 * builds the world, window, chunk meshes, characters and HUD once per Greedy value, then draws
 * some frames before measuring starts. Frame moves the camera a fixed step, spawns particles now
 * and then, and runs one update and present. The angle and frame counter carry over between calls,
 * so the camera keeps sweeping instead of drawing one view again and again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morrowcrate.Desktop.Hosting;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Desktop.Scenes;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;
using Morrowcrate.Platform.Ui;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Presentation;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// One drawn frame of the largest map in a 1280x720 window (needs a display: run under
/// xvfb-run), the camera sweeping a circle at eye height, draw distance 160 (High preset),
/// with 24 box characters with shadows, particles spawned every frame and a HUD (immediate
/// GUI labels and a retained panel). Greedy against naive chunk meshes in the same run.
/// </summary>
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(60)]
public class FrameTimeBench
{
    private World _world = null!;
    private WindowHost _host = null!;
    private Camera _camera = null!;
    private VoxelGrid _grid = null!;
    private float _angle;
    private int _frame;

    [Params(true, false)]
    public bool Greedy { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (DisplayProbe.WhyNoDisplay() is { } why) throw new InvalidOperationException(why);
        _world = new World(new WorldOptions { LogLevel = Platform.Diagnostics.LogLevel.Warning });
        _host = new WindowHost(new WindowSettings { Width = 1280, Height = 720, VSync = false, Audio = false, Resizable = false });
        PresentationServices.Install(_world, _host.Fonts, null, new WindowDisplayBackend());
        _host.Attach(_world);
        _host.AddPainter(new WorldPainter(_host.Textures));
        (_grid, var name) = BenchMaps.Largest();
        // Meshing is put off here so that Greedy is set before RebuildAll builds the meshes.
        var view = VoxelWorldView.Attach(_world, _grid, meshNow: false);
        view.Greedy = Greedy;
        view.RebuildAll(parallel: true);
        QualitySettings.Of(_world).Level = 2;
        RenderSettings.Of(_world).FogEnd = 160;
        Console.WriteLine($"FRAMEMAP {name} greedy={Greedy} quads={view.TotalQuads}");

        var cam = SceneObject.Create(_world, "Camera");
        _camera = cam.Add<Camera>();
        _camera.FieldOfView = 70;
        // The fixed seed puts the figures in the same places for both Greedy values.
        var rng = new Random(3);
        for (int i = 0; i < 24; i++)
        {
            // The margin of 32 needs a map at least 64 wide and deep; on a smaller one Next
            // throws.
            int x = rng.Next(32, _grid.SizeX - 32), z = rng.Next(32, _grid.SizeZ - 32);
            TestScene.Figure(_world, new Vector3(x + 0.5f, _grid.TopSolid(x, z) + 1, z + 0.5f), new Rgba((byte)rng.Next(256), 80, 200));
        }
        SceneObject.Create(_world, "HUD").Add<BenchHud>();
        var canvas = SceneObject.Create(_world, "Canvas");
        canvas.Add<UiCanvas>();
        var panel = SceneObject.Create(_world, "Score", canvas);
        panel.Add<UiRect>().Anchor(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(260, 120));
        panel.Add<UiPanel>();
        var text = SceneObject.Create(_world, "Text", panel);
        text.Add<UiRect>().Stretch(8);
        text.Add<UiText>().Text = "<b>SWAT</b> 12\n<color=#FF0000>Mercenary</color> 9\nRound 2:31";
        // These frames also advance _angle, so measuring starts at about 0.12 radians.
        for (int i = 0; i < 30; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // One iteration of 60 frames turns 0.24 radians; a full circle takes about 1571 frames.
        _angle += 0.004f;
        var centre = new Vector3(_grid.SizeX / 2f, 0, _grid.SizeZ / 2f);
        var pos = centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * 80f;
        // Max keeps the camera at a usable height if a column gives a negative top.
        int ground = Math.Max(0, _grid.TopSolid((int)pos.X, (int)pos.Z));
        // TopSolid is a block index, and that block's upper face is 1 higher, so the eye is 1.7
        // above the ground.
        pos.Y = ground + 2.7f;
        _camera.Placement.Position = pos;
        // The view follows the tangent of the circle, tilted slightly down: at angle 0 the camera
        // stands on the +x side and looks along +z.
        _camera.Placement.Rotation = MathX.LookRotation(new Vector3(-MathF.Sin(_angle), -0.05f, MathF.Cos(_angle)));
        // Any 60 frames in a row hold 15 of these bursts, so iterations carry equal particle work.
        if (_frame++ % 4 == 0)
        {
            var ps = ParticleSystem.Of(_world);
            ps.Emit(ParticleEffect.Smoke, pos + _camera.Placement.Forward * 12, Vector3.UnitY);
            ps.Emit(ParticleEffect.Sparks, pos + _camera.Placement.Forward * 8, Vector3.UnitY);
        }
        _host.BeginFrame();
        _world.Update(1f / 60f);
        _host.Present(_world);
        _world.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _world.Dispose();
    }

    private sealed class BenchHud : Component
    {
        protected internal override void OnGuiPass()
        {
            Gui.Box(new Rect(8, 8, 220, 60));
            Gui.Label(new Rect(16, 12, 200, 24), "<b>Health</b> 100");
            Gui.Label(new Rect(16, 36, 200, 24), "<color=#FFEB04>Ammo</color> 30 / 90");
            Gui.Label(new Rect(Gui.ScreenWidth / 2 - 10, Gui.ScreenHeight / 2 - 10, 20, 20), "+");
        }
    }
}
