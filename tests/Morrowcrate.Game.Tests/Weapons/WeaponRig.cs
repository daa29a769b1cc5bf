using Morrowcrate.Platform.Audio;
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

/// <summary>A bullet template's marker: records how its spawner prepared it.</summary>
public sealed class TestShot : Component, IWeaponShot
{
    public bool doDamage { get; set; }
    public SceneObject? shooter { get; set; }
    public bool firedByAi { get; set; }
}

/// <summary>A grenade template's marker.</summary>
public sealed class TestGrenade : Component, IWeaponProjectile
{
    public bool isRemote { get; set; }
    public SceneObject? shooter { get; set; }
    public Vector3 Velocity;
    public SceneObject? Ignored;
    public void Launch(Vector3 velocity) => Velocity = velocity;
    public void IgnoreCollisionsWith(SceneObject root) => Ignored = root;
}

/// <summary>Stands in for the replication component: records every announcement.</summary>
public sealed class AnnouncementLog : Component, IShotAnnouncer
{
    public readonly List<(string Name, float Value)> Sent = new();
    public void syncMachineGun(float errorAngle) => Sent.Add(("syncMachineGun", errorAngle));
    public void syncShotGun(float fractions) => Sent.Add(("syncShotGun", fractions));
    public void syncGrenadeLauncher(float initialSpeed) => Sent.Add(("syncGrenadeLauncher", initialSpeed));
    public void syncKnife() => Sent.Add(("syncKnife", 0f));
}

public sealed class TestSkins : Component, IWeaponSkins
{
    public readonly HashSet<int> Supressed = new();
    public int Loads;
    public void LoadWeapons() => Loads++;
    public bool IsSupressed(int weaponId) => Supressed.Contains(weaponId);
}

/// <summary>
/// A player with a camera, a disabled motor whose flags the test sets, a vertical look, a
/// weapon holder and weapons; the world's aim ray strikes <see cref="Target"/> when it is set.
/// </summary>
public sealed class WeaponRig : IDisposable
{
    public readonly TestWorld T;
    public readonly SceneObject Camera, Player, Holder;
    public readonly FPScontroller Motor;
    public readonly FPSMouseLook Look;
    public readonly SceneObject BulletTemplate, GrenadeTemplate;
    public readonly List<string> Sounds = new();
    public readonly List<float> Sensitivities = new();
    public AimHit? Target;
    public string Mode = "DM";
    public int CurrentGun;
    public List<int> Ladder = new() { 1 };
    public List<int> Loadout = new() { 0, 1 };

    public WeaponRig(int seed = 7)
    {
        T = new TestWorld(seed);
        var links = WeaponLinks.Of(T.World);
        links.CastRay = (Vector3 _, Vector3 _, float max, SceneObject? _, out AimHit hit) =>
        {
            hit = Target ?? default;
            return Target is not null;
        };
        links.PlaySound = (o, s) => Sounds.Add(s.Name);
        links.SetLookSensitivity = v => Sensitivities.Add(v);
        links.GameMode = () => Mode;
        links.CurrentGun = () => CurrentGun;
        links.GunGameWeapons = () => Ladder;
        links.Loadout = () => Loadout;

        // The GUI layer is in place before the first frame, as the game's presentation installs it.
        _ = Morrowcrate.Platform.Gui.Gui.Context;
        Camera = SceneObject.Create("Camera");
        Camera.Add<Morrowcrate.Platform.Rendering.Camera>();
        Player = SceneObject.Create("Player");
        Player.Tag = "Player";
        Motor = Player.Add<FPScontroller>();
        Motor.Enabled = false;
        Motor.tagsToShoot.Add("Enemy");
        var head = Player.AddChild("Head");
        Look = head.Add<FPSMouseLook>();
        Look.axes = Morrowcrate.Game.Character.RotationAxes.MouseY;
        Look.Enabled = false;
        Holder = SceneObject.NewTemplate("Holder");
        BulletTemplate = SceneObject.NewTemplate("Bullet");
        BulletTemplate.Add<TestShot>();
        GrenadeTemplate = SceneObject.NewTemplate("Grenade");
        GrenadeTemplate.Add<TestGrenade>();
    }

    public Morrowcrate.Platform.World World => T.World;

    public static AudioClip Clip(string name) => new(name, new float[64]);

    /// <summary>A weapon template for the holder, configured by <paramref name="set"/>.</summary>
    public SceneObject WeaponTemplate(string name, gunType type, Action<WeaponScript>? set = null)
    {
        var o = SceneObject.NewTemplate(name, Holder);
        o.SetActive(false);
        var w = o.Add<WeaponScript>();
        w.weaponName = name;
        w.GunType = type;
        w.machineGun.bullet = BulletTemplate;
        w.ShotGun.bullet = BulletTemplate;
        w.knife.bullet = BulletTemplate;
        w.grenadeLauncher.projectile = GrenadeTemplate;
        w.machineGun.fireSound = Clip(name + "-shot");
        w.machineGun.supressedSound = Clip(name + "-quiet");
        w.machineGun.reloadSound = Clip(name + "-reload");
        w.ShotGun.fireSound = Clip(name + "-shot");
        w.ShotGun.reloadSound = Clip(name + "-reload");
        w.grenadeLauncher.fireSound = Clip(name + "-shot");
        w.knife.fireSound = Clip(name + "-swing");
        set?.Invoke(w);
        return o;
    }

    /// <summary>Spawns the holder with its weapons under the player; returns the live holder.</summary>
    public WeaponManager SpawnHolder(Action<WeaponManager>? set = null)
    {
        var m = Holder.Add<WeaponManager>();
        set?.Invoke(m);
        var live = SceneObject.Spawn(Holder, Player);
        return live.Get<WeaponManager>()!;
    }

    /// <summary>One weapon alone under the player, drawn and started.</summary>
    public WeaponScript Single(gunType type, Action<WeaponScript>? set = null)
    {
        var template = WeaponTemplate("Gun", type, set);
        template.SetActive(true);
        var live = SceneObject.Spawn(template, Player);
        var w = live.Get<WeaponScript>()!;
        T.Frames(1);
        return w;
    }

    /// <summary>
    /// Holds the fire button and runs the one frame in which the weapon first sees it: the
    /// weapon reads input at the end of its frame update, so held fire shoots from the next frame.
    /// </summary>
    public void HoldFire(float frame = 1f / 60f)
    {
        T.Input.Hold(Morrowcrate.Platform.Input.MouseButton.Left);
        T.Frames(1, frame);
    }

    /// <summary>Every live T on an active object.</summary>
    public List<T> All<T>() where T : class { var l = new List<T>(); World.FindComponents(l); return l; }

    public int Shots => All<TestShot>().Count;
    public List<TestShot> ShotList => All<TestShot>();

    public void Dispose() => T.Dispose();
}
