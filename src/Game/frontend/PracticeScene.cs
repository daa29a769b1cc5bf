using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// The keyboard-and-mouse practice run ("Practice"): the Arena alone against a few bots, started
/// from the pause menu, timed until the player reaches the armoury and takes more guns; with the
/// frame-rate label, the pause button and the run's hints.
/// </summary>
public static class PracticeScene
{
    public const string Name = "Practice";
    public const string Objective = "Objective: find the glowing armoury and press F there for more guns.";

    public static void Register(SceneDirector scenes)
    {
        if (!scenes.Contains(Name)) scenes.Register(Name, w => Build(w));
    }

    public sealed record Built(RoomMultiplayerMenu Match, MainMenu Menu, TriggerActivate Goal, SceneObject MoreGuns);

    public static Built Build(World world)
    {
        var map = MapCatalogue.Load(MapCatalogue.Default);
        // The side is picked at once: the run starts from the pause menu, not from the team panel.
        var rmm = MatchScene.Build(world, map, autoJoin: 3);

        var menu = new MainMenu { objective = Objective, restartScene = Name };
        SceneObject.Create(world, "PracticeMenu").Add(menu);
        SceneObject.Create(world, "FrameRate").Add<FramesPerSecond>();
        SceneObject.Create(world, "PauseButton").Add<Pause>();
        SceneObject.Create(world, "Hider").Add<HideNamedObjects>();

        // The armoury: a glowing box at the far team's first spawn; taking it moves the player to the middle.
        var far = map.Points.FirstOrDefault(static p => p.Tag == TeamNames.Mercenary)?.Position ?? new Vector3(map.Grid.SizeX * 0.8f, 4, map.Grid.SizeZ * 0.8f);
        var middle = new Vector3(map.Grid.SizeX / 2f, 0, map.Grid.SizeZ / 2f);
        middle.Y = GroundAt(map, middle);
        var arrival = SceneObject.Create(world, "ArmouryArrival");
        arrival.Placement.Position = middle;

        var guns = SceneObject.Create(world, "MoreGuns");
        string[] offered = ["Shotgun", "AK", "Sniper"];
        for (int i = 0; i < offered.Length; i++)
        {
            int number = WeaponSet.NumberOf(offered[i]);
            if (number < 0) continue;
            var spot = guns.AddChild("Offer " + offered[i]);
            spot.Placement.Position = middle + new Vector3(-2 + i * 2, 0.3f, 2);
            spot.Add(new WeaponItemSpawner { item = WeaponBuilder.ItemTemplate(WeaponSet.All[number]) });
        }
        guns.Add(new AudioWin { audioWin = GameSounds.Win });
        guns.SetActive(false);

        var goal = SceneObject.Create(world, "Armoury");
        goal.Placement.Position = far + new Vector3(0, 1f, 0);
        goal.Add(new BoxShape { Size = new Vector3(3, 2.5f, 3), IsTrigger = true });
        goal.Add(new BoxRenderer { Size = new Vector3(1.2f, 1.2f, 1.2f), Material = new Material("Armoury", new Rgba(255, 200, 60)) { Unlit = true } });
        var trigger = new TriggerActivate { weaps = guns, teleportPoint = arrival.Placement, mm = menu };
        goal.Add(trigger);

        Hints(world);
        // Creatures of this client alone roam the run: targets that notice, chase and flinch, and hurt nobody.
        Bots.LocalCreatures.Place(world, map, zombies: 3, soldiers: 1);
        return new Built(rmm, menu, trigger, guns);
    }

    private static float GroundAt(Platform.Voxels.BlockMap map, Vector3 at)
    {
        var g = map.Grid;
        int x = Math.Clamp((int)at.X, 0, g.SizeX - 1), z = Math.Clamp((int)at.Z, 0, g.SizeZ - 1);
        for (int y = g.SizeY - 2; y >= 0; y--)
            if (g.IsSolid(x, y, z)) return y + 1.05f;
        return 1f;
    }

    /// <summary>Timed hints: a welcome that goes after a while, a "Go!" a moment after the start, key hints for the desktop.</summary>
    private static void Hints(World world)
    {
        var root = SceneObject.Create(world, "PracticeHints");
        root.Add(new UiCanvas { SortOrder = 15 });
        var welcome = Text(root, "Welcome", 340, 560, 600, 30, $"Practice run: {ControlSettings.Of(world).Hint(ControlActions.PracticeMenu, pad: false)} opens the menu, {ControlSettings.Of(world).Hint(ControlActions.Use, pad: false)} takes the guns.", 20);
        welcome.Alignment = TextAlign.Center;
        welcome.Owner.Add(new DestroyAfterDelay { destroyAfter = 15f });
        var go = Text(root, "Go", 540, 300, 200, 60, "Go!", 48);
        go.Alignment = TextAlign.Center;
        go.Owner.Add(new DisableAfterXSeconds { lifeTime = 2 });
        go.Owner.SetActive(false);
        root.Add(new DelayedActivator { timerobject = go.Owner, time = 1.001f });
        var c = ControlSettings.Of(world);
        string move = string.Concat(new[] { ControlActions.MoveForward, ControlActions.MoveLeft, ControlActions.MoveBack, ControlActions.MoveRight }
            .Select(a => c.KeyBindings(a).FirstOrDefault() is { IsValid: true } b ? b.DisplayName : "-"));
        var keys = Text(root, "Keys", 340, 590, 600, 26,
            $"{move} move, {c.Hint(ControlActions.Jump, pad: false)} jump, {c.Hint(ControlActions.Run, pad: false)} run, "
            + $"{c.Hint(ControlActions.Crouch, pad: false)} crouch, {c.Hint(ControlActions.Reload, pad: false)} reload", 16);
        keys.Alignment = TextAlign.Center;
        keys.Owner.Add(new DisableAfterXSecondsV1 { lifeTime = 20f });
        keys.Owner.Add<DestroyOnMobile>();
        root.Add(new DestroyMobileControl { onMobileToDestroy = keys.Owner });
        var tip = Text(root, "Tip", 340, 620, 600, 26, "The timer stops when you take the guns.", 16);
        tip.Alignment = TextAlign.Center;
        tip.Owner.Add(new WaitForDestroy { lifeTime = 25f });
    }
}
