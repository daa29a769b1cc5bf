using Morrowcrate.Game.Character;
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Content;

/// <summary>
/// Builds a match scene from a map: the spawn point objects, the control gate, the overview
/// camera, the player and bot lists, the sound player and the object tagged "Network" with the
/// match controller and its networked view.
/// </summary>
public static class MatchScene
{
    /// <summary>Fixed view id of the "Network" object, the same on every client.</summary>
    public const int NetworkViewId = 1;
    /// <summary>Name of the third team record (the bots' score holder).</summary>
    public const string ThirdTeamName = TeamNames.Zombie;

    /// <summary>Registers one scene per shipped map, named as the room property "MapName" names it.</summary>
    public static void RegisterAll(SceneDirector scenes, int autoJoin = 0)
    {
        foreach (var entry in MapCatalogue.Maps)
        {
            var e = entry;
            if (!scenes.Contains(e.SceneName)) scenes.Register(e.SceneName, w => Build(w, MapCatalogue.Load(e), autoJoin));
        }
        Frontend.PracticeScene.Register(scenes);
    }

    public static RoomMultiplayerMenu Build(World world, BlockMap map)
        => Build(world, map, autoJoin: 0);

    /// <summary>Fixed view id of the props' chooser, the same on every client.</summary>
    public const int PropsViewId = 7;

    /// <summary>
    /// Clutter by the bot spawn points: three arrangements of crates per point, one shown, the same
    /// on every client (the master picks). Drawn only; nothing collides with it.
    /// </summary>
    private static void RandomProps(World world, List<SceneObject> points)
    {
        var holder = SceneObject.Create(world, "RandomProps");
        holder.Add(new Replica { SceneViewId = PropsViewId });
        var roots = new List<Placement>();
        var crate = new Material("Crate", new Rgba(150, 110, 60));
        var dark = new Material("CrateDark", new Rgba(110, 80, 45));
        foreach (var p in points.Take(6))
        {
            var root = holder.AddChild("Props " + p.Name);
            root.Placement.Position = p.Placement.Position + new Vector3(2.2f, 0, 0);
            (Vector3 At, float Size, Material M)[][] sets =
            [
                [(new(0, 0.4f, 0), 0.8f, crate)],
                [(new(0, 0.4f, 0), 0.8f, crate), (new(0, 1.15f, 0), 0.7f, dark)],
                [(new(0, 0.35f, 0), 0.7f, dark), (new(0.8f, 0.35f, 0.2f), 0.7f, crate)],
            ];
            for (int i = 0; i < sets.Length; i++)
            {
                var variant = root.AddChild("Variant " + i);
                foreach (var (at, size, m) in sets[i])
                {
                    var box = variant.AddChild("Crate");
                    box.Placement.LocalPosition = at;
                    box.Add(new BoxRenderer { Size = new Vector3(size), Material = m });
                }
                variant.SetActive(false);
            }
            roots.Add(root.Placement);
        }
        holder.Add(new EnableRandomChild { rootTransforms = roots.ToArray() });
    }

    /// <summary>One <see cref="Ladder"/> per ladder volume of the map (points tagged "Ladder"); returns how many.</summary>
    public static int PlaceLadders(World world, BlockMap map)
    {
        int placed = 0;
        foreach (var p in map.Points)
        {
            if (p.Tag != MapCanvas.LadderTag || !p.IsVolume) continue;
            Ladder.Create(world, p.Name, p.Position, p.Size, p.Yaw);
            placed++;
        }
        return placed;
    }

    /// <summary>Builds the scene; <paramref name="autoJoin"/> is handed to the HUD (0 lets the player choose).</summary>
    public static RoomMultiplayerMenu Build(World world, BlockMap map, int autoJoin)
    {
        // The weapons read automatic fire from the settings the menu made; a game started straight
        // into a match has had no menu, so they are made here.
        GlobalGameSettings.Ensure(world);
        // The map's grid becomes the physics terrain and the nav grid the bots walk is baked from it.
        world.UseMap(map);
        VoxelWorldView.Attach(world, map.Grid);
        RenderSettings.Of(world).Apply(map.Atmosphere);
        var team1 = new List<SceneObject>();
        var team2 = new List<SceneObject>();
        var bots = new List<SceneObject>();
        var spawns = SceneObject.Create(world, "SpawnPoints");
        foreach (var p in map.Points)
        {
            List<SceneObject>? list = p.Tag switch
            {
                TeamNames.SWAT => team1,
                TeamNames.Mercenary => team2,
                MapCanvas.BotSpawnTag => bots,
                SceneTags.WaveSpawn => null,
                _ => null,
            };
            if (list is null && p.Tag != SceneTags.WaveSpawn) continue;
            var o = spawns.AddChild(p.Name);
            o.Placement.SetPose(p.Position, MathX.Euler(0f, p.Yaw, 0f));
            if (p.Tag == SceneTags.WaveSpawn) o.Tag = SceneTags.WaveSpawn;
            list?.Add(o);
        }

        PlaceLadders(world, map);

        var gate = SceneObject.Create(world, "EnableHelper");
        gate.Tag = SceneTags.EnableHelper;

        var g = map.Grid;
        var overview = SceneObject.Create(world, "RoomCamera");
        var centre = new Vector3(g.SizeX / 2f, g.SizeY * 0.8f, g.SizeZ / 2f);
        overview.Placement.Position = centre + new Vector3(0, 0, g.SizeZ * 0.45f);
        overview.Placement.LookAt(new Vector3(g.SizeX / 2f, 0, g.SizeZ / 2f));
        overview.Add(new Camera { FieldOfView = 60f, Far = 600f });
        overview.Add(new Platform.Audio.AudioListener());
        // A spectator watches through the overview camera; the match controller switches this on for spectators.
        var watch = (SpectatorCamera)overview.Add(new SpectatorCamera());
        watch.Enabled = false;

        var lists = SceneObject.Create(world, "PlayerLists");
        lists.Add<WaveHumanSpectatorManager>();
        lists.Add<WaveZombieSpectatorManager>();

        var sounds = SceneObject.Create(world, "Audio");
        sounds.Add(new Audio
        {
            WinSound = GameSounds.Win, LoseSound = GameSounds.Lose, DrawSound = GameSounds.Draw,
            WaveStart = GameSounds.WaveStart, WaveEnd = GameSounds.WaveEnd,
        });

        var network = SceneObject.Create(world, SceneTags.Network);
        network.Tag = SceneTags.Network;
        network.Add(new Replica { SceneViewId = NetworkViewId });
        var rmm = new RoomMultiplayerMenu
        {
            roomCamera = overview, spectatorCamera = watch, gunGameUpgradeSound = GameSounds.GunGameUpgrade,
            // The scene's ladder: a gun-game round runs through every weapon of it, whichever path made the room.
            gunGameWeapons = WeaponSet.GunGameLadder.ToList(),
        };
        rmm.team_1.spawnPoints.AddRange(team1);
        rmm.team_2.spawnPoints.AddRange(team2);
        rmm.team_3.teamName = ThirdTeamName;
        rmm.AISpawnPoints = bots.ToArray();
        // What the player equipped (the menu wrote it to the profile) is what its weapon holder offers.
        rmm._WeaponDB = Economy.GameCatalogue.PrepareLoadout(world);
        network.Add(rmm);

        WaveSurvivalSetup.Build(world, map);
        RandomProps(world, bots);
        // A map with wave spawn points carries the zombie-wave manager: it plays "Survival" rooms
        // and is the map's registry of live bots in every mode.
        if (map.Points.Any(static p => p.Tag == SceneTags.WaveSpawn)) SurvivalWavesSetup.Build(world);
        MatchWeaponLinks.Wire(world, rmm);
        WeaponBuilder.PlacePickups(world, map);
        var hud = InGameUILayout.Build(world, rmm, autoJoin);
        MatchChatLayout.Build(world);
        var options = OptionsPanelLayout.Build(world);
        hud.Hud.OptionsBtn?.AddListener(options.Options.OptionsF);
        rmm.options = options.Options;
        network.Add(new WhoKilledWho { rmm = rmm, notificationsScrollRect = hud.Feed, notificationMessageTemplate = hud.FeedLineTemplate });
        return rmm;
    }
}
