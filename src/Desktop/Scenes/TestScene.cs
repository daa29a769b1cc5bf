using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Desktop.Scenes;

/// <summary>
/// The placeholder scene: a ground of blocks with a few raised boxes and a fly camera.
/// Its geometry is built once as meshes so it draws in a handful of calls.
/// </summary>
public static class TestScene
{
    public const string Name = "test";
    public const int GroundSize = 48;

    public static void Register(SceneDirector scenes) => scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var cam = SceneObject.Create(world, "Fly Camera");
        cam.Placement.Position = new Vector3(GroundSize / 2f, 6f, GroundSize + 6f);
        var fly = cam.Add<FlyCamera>();
        fly.Pitch = -18f;
        cam.Add<Morrowcrate.Platform.Audio.AudioListener>();
        SceneObject.Create(world, "HUD").Add<TestSceneHud>();
    }

    /// <summary>Ground blocks: a checkered grass field one block deep with a stone rim.</summary>
    public static MeshData BuildGround()
    {
        var mesh = new MeshData();
        var grassA = new Rgba(96, 160, 72);
        var grassB = new Rgba(84, 146, 64);
        var stone = new Rgba(128, 128, 132);
        for (int x = 0; x < GroundSize; x++)
        for (int z = 0; z < GroundSize; z++)
        {
            bool rim = x == 0 || z == 0 || x == GroundSize - 1 || z == GroundSize - 1;
            var c = rim ? stone : ((x + z) & 1) == 0 ? grassA : grassB;
            float top = rim ? 1f : 0f;
            mesh.AddBox(new Vector3(x, -1, z), new Vector3(x + 1, top, z + 1), c, shade: true);
        }
        return mesh;
    }

    /// <summary>A few crates and pillars standing on the ground.</summary>
    public static MeshData BuildBoxes()
    {
        var mesh = new MeshData();
        (Vector3 Min, Vector3 Size, Rgba Colour)[] boxes =
        [
            (new(10, 0, 10), new(2, 2, 2), new Rgba(168, 120, 64)),
            (new(13, 0, 11), new(1, 1, 1), new Rgba(168, 120, 64)),
            (new(30, 0, 14), new(3, 6, 3), new Rgba(150, 70, 60)),
            (new(20, 0, 30), new(6, 3, 1), new Rgba(200, 200, 190)),
            (new(36, 0, 34), new(2, 4, 2), new Rgba(70, 90, 170)),
            (new(16, 2, 10), new(1, 1, 1), new Rgba(220, 200, 80)),
        ];
        foreach (var (min, size, c) in boxes) mesh.AddBox(min, min + size, c, shade: true);
        return mesh;
    }
}
