using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// One of the maps drawn behind the menus, seen from a camera that circles its centre slowly and
/// looks down on it. The map is only drawn: it is no physics terrain and no bot walks it.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>The map shown: the medium town reads as a place at a glance.</summary>
    public const string DefaultMap = TownshipMap.SceneName;
    /// <summary>Degrees a second: one turn in four minutes.</summary>
    public float TurnSpeed = 1.5f;
    public Vector3 Centre;
    public float Radius = 60f;
    public float Height = 30f;
    /// <summary>Where on the circle the camera stands, in degrees (turns with real time).</summary>
    public float Angle = 200f;

    /// <summary>Loads <paramref name="mapName"/> for drawing only and puts a turning camera over it; null when the map cannot be had.</summary>
    public static MenuBackdrop? Create(World world, string mapName = DefaultMap)
    {
        if (MapCatalogue.Find(mapName) is not { } entry) return null;
        var map = MapCatalogue.Load(entry);
        VoxelWorldView.Attach(world, map.Grid);
        var look = RenderSettings.Of(world);
        look.Apply(map.Atmosphere);
        // Seen from outside and above, the map's own fog would grey out its near half: push it back.
        look.FogStart = MathF.Max(look.FogStart, 90f);
        look.FogEnd = MathF.Max(look.FogEnd, 220f);
        var o = SceneObject.Create(world, "MenuCamera");
        var camera = o.Add<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 400f;
        var g = map.Grid;
        var b = o.Add<MenuBackdrop>();
        b.Centre = new Vector3(g.SizeX * 0.5f, g.SizeY * 0.15f, g.SizeZ * 0.5f);
        b.Radius = MathF.Max(g.SizeX, g.SizeZ) * 0.55f;
        b.Height = g.SizeY * 0.2f + MathF.Max(g.SizeX, g.SizeZ) * 0.22f;
        b.Place();
        return b;
    }

    protected override void OnFrame()
    {
        // Real time, so a paused or slowed game clock never stops the menu's view.
        Angle = (Angle + TurnSpeed * World.Clock.RealDelta) % 360f;
        Place();
    }

    /// <summary>Puts the camera on its circle, looking at the centre.</summary>
    public void Place()
    {
        float a = Angle * MathF.PI / 180f;
        var eye = Centre + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Placement.SetPose(eye, MathX.LookRotation(Centre - eye));
    }
}
