/*
 * Builds a small fixed world that exercises blocks, lights, box models, input and UI together.
 * Register hands Build to the scene director; Build makes the block grid, attaches it to the world
 * and then adds the camera, lamp, figures, HUD, panel and effects as scene objects. Figure makes
 * both the figures in the yard and the model shown in the panel's preview. One block is one unit,
 * with dirt at y = 0 and grass at y = 1, so the surface things stand on is y = 2.
 */
using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Desktop.Scenes;

/// <summary>
/// The placeholder scene: a voxel yard (grass ground, stone rim, a brick house, crates, a
/// pool, a ladder), a few box figures with shadows, a lamp lighting a patch of grass, a
/// view-model box, and a fly camera.
/// Its world is meshed once and drawn from a few meshes per chunk.
/// </summary>
public static class TestScene
{
    public const string Name = "test";
    /// <summary>
    /// Width and depth in blocks. The ground, rim and camera follow it, but the house, crates,
    /// tower and pool have fixed coordinates that must stay inside it.
    /// </summary>
    public const int Size = 64;

    public static readonly Rgba Grass = new(96, 160, 72);

    /// <summary>The middle of the grass patch the lamp lights.</summary>
    public static readonly Vector3 LampPatch = new(18f, 2f, 46f);

    public static void Register(SceneDirector scenes) => scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var grid = BuildGrid();
        // WorldPainter looks for a view in the world and draws no blocks without one.
        VoxelWorldView.Attach(world, grid);
        var look = RenderSettings.Of(world);
        look.FogStart = 50f;
        look.FogEnd = 140f;

        var cam = SceneObject.Create(world, "Fly Camera");
        // Comes to (32, 9, 62): centred in x, just inside the rim and above its top at y = 4.
        cam.Placement.Position = new Vector3(Size / 2f, 9f, Size - 2f);
        cam.Add<Camera>().FieldOfView = 70f;
        var fly = cam.Add<FlyCamera>();
        // FlyCamera writes the rotation from Pitch and Yaw, so the starting tilt is set here; one
        // set on the placement would be overwritten.
        fly.Pitch = -20f;
        cam.Add<AudioListener>();

        // A weapon-like box held in front of the camera, drawn in the view-model pass.
        var gun = SceneObject.Create(world, "View Model", cam);
        gun.Layer = Layers.ViewModel;
        // Relative to the camera it is parented to: a little right, a little down and 0.6 units
        // ahead along -Z.
        gun.Placement.LocalPosition = new Vector3(0.22f, -0.2f, -0.6f);
        gun.Add<BoxRenderer>().Size = new Vector3(0.06f, 0.08f, 0.4f);
        gun.Get<BoxRenderer>()!.Material = new Material("gun", new Rgba(60, 60, 66));

        // A lamp on a post shining straight down onto the grass (a spot light, like the player's torch).
        var post = SceneObject.Create(world, "Lamp Post");
        // Boxes are centred on their position, so a post 4 tall at y = 4 reaches from the grass at
        // y = 2 up to y = 6, the height of the lamp.
        post.Placement.Position = LampPatch + new Vector3(-1.2f, 2f, 0f);
        post.Add<BoxRenderer>().Size = new Vector3(0.15f, 4f, 0.15f);
        var lamp = SceneObject.Create(world, "Lamp");
        lamp.Placement.Position = LampPatch + new Vector3(0f, 4f, 0f);
        // The lamp looks along -Y, so Y cannot serve as the up vector, being parallel to it; Z is
        // given instead.
        lamp.Placement.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var spot = lamp.Add<SpotLight>();
        spot.Angle = 40f;
        spot.Range = 12f;
        spot.Intensity = 2f;

        var team = new[] { new Rgba(60, 90, 200), new Rgba(200, 60, 50), new Rgba(230, 200, 60) };
        for (int i = 0; i < 3; i++) Figure(world, new Vector3(24 + i * 6, 1f, 34), team[i]);

        SceneObject.Create(world, "HUD").Add<TestSceneHud>();
        BuildPanel(world);
        SceneObject.Create(world, "Effects").Add<TestSceneEffects>();
    }

    /// <summary>A retained-UI panel on the right: a title, a spinning 3D preview of a figure and a quality drop-down.</summary>
    private static void BuildPanel(World world)
    {
        var canvas = SceneObject.Create(world, "Canvas");
        canvas.Add<Morrowcrate.Platform.Ui.UiCanvas>();
        var panel = SceneObject.Create(world, "Panel", canvas);
        panel.Add<Morrowcrate.Platform.Ui.UiRect>().Anchor(new Vector2(1, 0.5f), new Vector2(-20, 40), new Vector2(240, 280));
        panel.Add<Morrowcrate.Platform.Ui.UiPanel>();
        var title = SceneObject.Create(world, "Title", panel);
        title.Add<Morrowcrate.Platform.Ui.UiRect>().Anchor(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(220, 28));
        var text = title.Add<Morrowcrate.Platform.Ui.UiText>();
        text.Text = "<color=#FFEB04>Preview</color>";
        text.Alignment = Morrowcrate.Platform.Gui.TextAlign.Center;
        var view = SceneObject.Create(world, "View", panel);
        view.Add<Morrowcrate.Platform.Ui.UiRect>().Anchor(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(180, 180));
        view.Add<Morrowcrate.Platform.Ui.UiImage>();
        var preview = view.Add<Morrowcrate.Platform.Ui.UiModelPreview>();
        preview.Spin = 45f;
        // The previewed model is an object of this same world, so it stands far outside the yard's
        // 0 to 64 range, apart from the yard's own figures.
        preview.Model = Figure(world, new Vector3(-100, 0, -100), new Rgba(60, 90, 200));
        var quality = SceneObject.Create(world, "Quality", panel);
        quality.Add<Morrowcrate.Platform.Ui.UiRect>().Anchor(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(200, 30));
        quality.Add<Morrowcrate.Platform.Ui.UiPanel>().Colour = new Rgba(58, 66, 82, 230);
        var dd = quality.Add<Morrowcrate.Platform.Ui.UiDropdown>();
        var q = QualitySettings.Of(world);
        // The chosen index is used directly as the level, so the names must be in level order. The
        // starting value is set silently and before the handler is attached, so building the panel
        // does not write the level back.
        dd.Options = [.. q.Names];
        dd.SetWithoutNotify(q.Level);
        dd.Changed += i => q.Level = i;
    }

    /// <summary>A blocky figure: legs, body, head and arms as box parts, tinted by team.</summary>
    public static SceneObject Figure(World world, Vector3 feet, Rgba teamColour)
    {
        var root = SceneObject.Create(world, "Figure");
        // The root sits at the feet and the parts are placed relative to it, so moving the root
        // moves the whole figure.
        root.Placement.Position = feet;
        // Materials are shared between the parts of one figure but made anew for each figure, so
        // changing a tint affects that figure alone.
        var cloth = new Material("cloth", Rgba.White) { Tint = teamColour };
        var skin = new Material("skin", new Rgba(230, 190, 150));
        void Part(string name, Vector3 centre, Vector3 size, Material m)
        {
            var part = SceneObject.Create(world, name, root);
            part.Placement.LocalPosition = centre;
            var box = part.Add<BoxRenderer>();
            box.Size = size;
            box.Material = m;
        }
        // Parts are given by centre and full size: the legs span y 0 to 0.8, the torso 0.8 to 1.5
        // and the head 1.52 to 1.92.
        Part("LegL", new(-0.13f, 0.4f, 0), new(0.22f, 0.8f, 0.25f), cloth);
        Part("LegR", new(0.13f, 0.4f, 0), new(0.22f, 0.8f, 0.25f), cloth);
        Part("Torso", new(0, 1.15f, 0), new(0.55f, 0.7f, 0.3f), cloth);
        Part("Head", new(0, 1.72f, 0), new(0.4f, 0.4f, 0.4f), skin);
        Part("ArmL", new(-0.37f, 1.15f, 0), new(0.18f, 0.7f, 0.2f), skin);
        Part("ArmR", new(0.37f, 1.15f, 0), new(0.18f, 0.7f, 0.2f), skin);
        root.Add<BlobShadow>().Radius = 0.5f;
        return root;
    }

    public static VoxelGrid BuildGrid()
    {
        var palette = new BlockPalette();
        // Colours are packed as red, green, blue, alpha: 0x60A048FF is 96, 160, 72 with alpha 255,
        // the same colour as Grass. Water has a lower alpha than the others.
        byte grass = palette.Add("grass", 0x60A048FF, BlockFlags.Solid);
        byte dirt = palette.Add("dirt", 0x7A5838FF, BlockFlags.Solid);
        byte stone = palette.Add("stone", 0x8A8A90FF, BlockFlags.Solid);
        byte brick = palette.Add("brick", 0xA04A38FF, BlockFlags.Solid);
        byte wood = palette.Add("wood", 0x9A7040FF, BlockFlags.Solid);
        byte crate = palette.Add("crate", 0xB08850FF, BlockFlags.Solid);
        byte water = palette.Add("water", 0x3A70D0B0, BlockFlags.Liquid | BlockFlags.Transparent);
        byte ladder = palette.Add("ladder", 0x8A6A3AFF, BlockFlags.Ladder | BlockFlags.Transparent);
        byte metal = palette.Add("metal", 0x9098A8FF, BlockFlags.Solid);
        var g = new VoxelGrid(Size, 24, Size, palette);
        using (g.BeginEdits())
        {
            // Both corners are included, so the last cell is Size - 1 and a single layer repeats
            // the same y.
            g.Fill(new BlockCoord(0, 0, 0), new BlockCoord(Size - 1, 0, Size - 1), dirt);
            g.Fill(new BlockCoord(0, 1, 0), new BlockCoord(Size - 1, 1, Size - 1), grass);
            for (int i = 0; i < Size; i++)
            {
                // Each step adds a column two blocks high on all four sides; the corners are
                // simply written twice.
                g.Fill(new BlockCoord(i, 2, 0), new BlockCoord(i, 3, 0), stone);
                g.Fill(new BlockCoord(i, 2, Size - 1), new BlockCoord(i, 3, Size - 1), stone);
                g.Fill(new BlockCoord(0, 2, i), new BlockCoord(0, 3, i), stone);
                g.Fill(new BlockCoord(Size - 1, 2, i), new BlockCoord(Size - 1, 3, i), stone);
            }
            // A brick house with a door and a flat wooden roof.
            g.Fill(new BlockCoord(10, 2, 10), new BlockCoord(20, 7, 18), brick);
            // Filling with 0 empties the inside and leaves walls one block thick. It also opens
            // the top, which the wooden layer at y = 8 then closes.
            g.Fill(new BlockCoord(11, 2, 11), new BlockCoord(19, 7, 17), 0);
            // The doorway is two blocks wide and three high, cut through the wall at z = 18.
            g.Fill(new BlockCoord(14, 2, 18), new BlockCoord(15, 4, 18), 0);
            g.Fill(new BlockCoord(10, 8, 10), new BlockCoord(20, 8, 18), wood);
            // The ladder stands against the outside of the wall at x = 20 and runs from the grass
            // up to the roof layer.
            for (int y = 2; y <= 8; y++) g.SetBlock(21, y, 14, ladder);
            // Crates, a metal tower and a pool.
            g.Fill(new BlockCoord(30, 2, 20), new BlockCoord(31, 3, 21), crate);
            g.SetBlock(32, 2, 20, crate);
            g.Fill(new BlockCoord(44, 2, 12), new BlockCoord(47, 12, 15), metal);
            // Water replaces the grass layer, so the pool is level with the ground and the dirt
            // beneath is its floor.
            g.Fill(new BlockCoord(36, 1, 40), new BlockCoord(46, 1, 48), water);
        }
        return g;
    }
}
