using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Content.Weapons;

/// <summary>
/// Builds the weapon parts of a character template from <see cref="WeaponSet"/>: the weapon holder
/// with every first-person weapon (inactive children, in weapon-number order) under the eyes, and
/// the third-person models (one child per weapon, named by it) that remote copies show and fire.
/// </summary>
public static class WeaponBuilder
{
    public const string HolderName = "WeaponManager";
    public const string ThirdPersonName = "ThirdPersonWeapons";
    public const string FlashName = "MuzzleFlash";
    public const string FirePointName = "FirePoint";
    private static readonly Rgba FlashColor = new(255, 220, 120);

    private static readonly Rgba GrenadeColor = new(70, 80, 50);

    /// <summary>
    /// The bullet (pellet, knife strike) template of a weapon: its speed and life bound its reach,
    /// its damages those of <see cref="WeaponDefinition.Shot"/>; it leaves the game's impact effects.
    /// </summary>
    public static SceneObject ShotTemplate(WeaponDefinition d)
    {
        var t = SceneObject.NewTemplate("Shot_" + d.Name);
        var s = d.Shot;
        bool knife = d.Type == gunType.KNIFE;
        t.Add(new Bullet
        {
            speed = s.Speed, life = s.Life, damage = s.Damage, BulletDamageMin = s.PlayerDamage, AIDamageMin = s.BotDamage,
            HeadShotDamageMin = s.HeadShotDamage, impactHoles = !knife, impactForce = knife ? 2 : 10,
            impactObjects = [.. ShotTemplates.ImpactEffects],
        });
        return t;
    }

    /// <summary>
    /// The grenade of a launcher: the game's contact grenade; a thrown grenade ("Grenade") is the
    /// same ball with a two-second fuse, so it bounces before it goes off.
    /// </summary>
    public static SceneObject GrenadeTemplate(WeaponDefinition d)
    {
        if (d.Name != "Grenade") return ShotTemplates.Grenade;
        var t = SceneObject.NewTemplate("Grenade_" + d.Name);
        // The shape before the body: a body gathers the shapes present when it starts.
        t.Add(new SphereShape { Radius = 0.08f });
        t.Add<PhysicsBody>().Mass = 0.4f;
        t.Add(new BoxRenderer { Size = new Vector3(0.1f, 0.12f, 0.1f), Material = MaterialOf(GrenadeColor) });
        t.Add(new Projectile { explosion = ShotTemplates.Explosion, destroyDelay = 2f, timeOut = 3f });
        return t;
    }

    /// <summary>Name of the eye (camera) holder of a character root.</summary>
    public const string EyesName = "LookObj";
    public const string HandName = "HandR";
    /// <summary>Eye height of a fresh eye holder, metres above the feet.</summary>
    public const float EyeHeight = 1.6f;

    /// <summary>
    /// Gives a character template its weapons: the holder under the eyes (made when missing), the
    /// third-person models in the hand's weapon group and the pick-up logic on the root.
    /// Returns the holder.
    /// </summary>
    public static WeaponManager Equip(SceneObject character, IReadOnlyList<WeaponDefinition>? set = null)
    {
        ArgumentNullException.ThrowIfNull(character);
        var eyes = character.Placement.Find(EyesName)?.Owner;
        if (eyes is null)
        {
            eyes = character.AddChild(EyesName);
            eyes.Placement.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        }
        var holder = AddHolder(eyes, set);
        var group = character.Placement.FindDeep(ThirdPersonName)?.Owner
                    ?? (character.Placement.FindDeep(HandName)?.Owner ?? character).AddChild(ThirdPersonName);
        AddThirdPerson(group, holder, set);
        if (character.Get<CharacterAnimation>() is { } body) SortForHands(body, holder);
        if (character.Get<WeaponPickUp>() is null)
        {
            // The drop is pushed along the point's down axis: tilted so that it leaves forward and a little up.
            var drop = character.AddChild("WeaponDrop");
            drop.Placement.LocalPosition = new Vector3(0f, 1.2f, -0.8f);
            drop.Placement.LocalRotation = MathX.Euler(120f, 0f, 0f);
            var pickUp = new WeaponPickUp { spawnObject = drop.Placement };
            pickUp.weapons.AddRange(ItemTemplates(set));
            character.Add(pickUp);
        }
        return holder;
    }

    /// <summary>
    /// Sorts the holder's weapons into the body's hand poses: long guns in both hands, the pistol in
    /// the right, knife and grenade with no pose of their own.
    /// </summary>
    public static void SortForHands(CharacterAnimation body, WeaponManager holder)
    {
        foreach (var w in holder.allWeapons)
        {
            var list = w.GunType == gunType.KNIFE || w.weaponName == "Grenade" ? body.knivesNades
                : w.weaponName == "Pistol" ? body.pistols
                : body.twoHandedWeapons;
            if (!list.Contains(w)) list.Add(w);
        }
    }

    /// <summary>Size of a map item's trigger volume.</summary>
    public static readonly Vector3 ItemReach = new(1.2f, 1.2f, 1.2f);

    /// <summary>
    /// The map item of a weapon, named by it: its model lying level, a trigger volume the player
    /// walks into, and a light body so that a dropped one can be thrown.
    /// </summary>
    public static SceneObject ItemTemplate(WeaponDefinition d)
    {
        var t = SceneObject.NewTemplate(d.Name);
        AddModel(t, d, 0);
        t.Add(new BoxShape { Size = ItemReach, Center = new Vector3(0f, 0.3f, 0f), IsTrigger = true });
        t.Add(new BoxShape { Size = new Vector3(0.2f, 0.2f, 0.6f) });
        t.Add(new PhysicsBody());
        t.Add(new WeaponItem());
        return t;
    }

    /// <summary>The map items of the whole set, for dropping a replaced weapon.</summary>
    public static List<SceneObject> ItemTemplates(IReadOnlyList<WeaponDefinition>? set = null) =>
        (set ?? WeaponSet.All).Select(ItemTemplate).ToList();

    /// <summary>
    /// Lays the map's pick-ups: one item spawner per point tagged "Pickup" whose "weapon" names a
    /// weapon of the set ("respawn" seconds lay it again after it was taken). Returns how many.
    /// </summary>
    public static int PlacePickups(World world, BlockMap map)
    {
        int placed = 0;
        foreach (var p in map.Points)
        {
            if (p.Tag != PickupTag) continue;
            string? name = p.Property("weapon");
            int number = name is null ? -1 : WeaponSet.NumberOf(name);
            if (number < 0)
            {
                Log.Warn($"Pick-up '{p.Name}' names no weapon of the set ('{name}'); skipped.");
                continue;
            }
            float respawn = float.TryParse(p.Property("respawn"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var r) && r > 0 && float.IsFinite(r) ? r : 0f;
            var point = SceneObject.Create(world, p.Name);
            point.Placement.SetPose(p.Position, MathX.Euler(0f, p.Yaw, 0f));
            point.Add(new WeaponItemSpawner { item = ItemTemplate(WeaponSet.All[number]), respawnSeconds = respawn });
            placed++;
        }
        return placed;
    }

    /// <summary>Tag of a map point where a weapon item lies.</summary>
    public const string PickupTag = "Pickup";

    /// <summary>Adds the holder with the whole set under <paramref name="eyes"/>; returns the holder template.</summary>
    public static WeaponManager AddHolder(SceneObject eyes, IReadOnlyList<WeaponDefinition>? set = null)
    {
        set ??= WeaponSet.All;
        var holderObject = eyes.AddChild(HolderName);
        var holder = new WeaponManager { takeInAudio = WeaponSounds.TakeIn };
        foreach (var d in set) holder.allWeapons.Add(FirstPerson(holderObject, d));
        holderObject.Add(holder);
        return holder;
    }

    /// <summary>Name of the first-person weapon's model pivot: the view-model clips move it, and the scope hides it.</summary>
    public const string ModelName = "Model";

    /// <summary>
    /// One first-person weapon under <paramref name="holder"/>, inactive until drawn: its model under
    /// a pivot the view-model clips move (drawn, put away, kick, reload, run carry), its fire point
    /// and flash, the firing model and, for a scoped weapon, the scope's overlay.
    /// </summary>
    public static WeaponScript FirstPerson(SceneObject holder, WeaponDefinition d)
    {
        var o = holder.AddChild(d.Name);
        o.SetActive(false);
        o.Placement.LocalPosition = d.HipPosition;
        var model = o.AddChild(ModelName);
        model.Layer = Layers.ViewModel;
        AddModel(model, d, Layers.ViewModel);
        var fire = o.AddChild(FirePointName);
        fire.Placement.LocalPosition = MuzzleOf(d);
        var flash = AddFlash(model, MuzzleOf(d), Layers.ViewModel);
        var player = new ClipPlayer { PlayOnStart = false };
        foreach (var clip in ViewModelClips.For(d))
        {
            var state = player.AddClip(clip);
            if (clip.Name == ViewModelClips.Run) state.Layer = WeaponRunCarry.CarryLayer;
        }
        o.Add(player);
        if (d.BoltAction) o.Add(new SniperAnimation { animationPlayer = player });
        else o.Add(new WeaponAnimation { animationPlayer = player });
        o.Add(new WeaponRunCarry { animationPlayer = player });
        // A sniper rifle looks through its own scope; the other guns through a scope attachment when one is fitted.
        if (HasScope(d)) o.Add(new SniperScope { scopeTexture = WeaponTextures.Scope, objectsToDeactivate = [model] });
        else if (d.Type is gunType.MACHINE_GUN or gunType.SHOTGUN)
            o.Add(new SniperScope { scopeTexture = WeaponTextures.Scope, objectsToDeactivate = [model], needsFittedScope = true });
        var clips = WeaponSounds.For(d);
        o.Add(new AudioSource { SpatialBlend = 0f, Volume = 0.8f });
        var w = new WeaponScript
        {
            weaponName = d.Name, GunType = d.Type, WeaponID = d.WeaponId, singleFire = d.SingleFire, Recoil = d.Recoil,
            firePoint = fire.Placement, CurrentWeaponTexture = WeaponTextures.Icon(d),
        };
        var aim = AimPositionOf(d);
        w.Aim.aimPosition = aim;
        w.Aim.aimScopePosition = aim + new Vector3(0f, -0.03f, 0f);
        w.Aim.toFov = d.AimFov;
        w.Aim.smoothTime = 0.1f;
        w.Aim.aimBobbingAmount = 0.02f;
        w.CameraRecoil.recoilPower = d.RecoilPower;
        w.CameraRecoil.shakeAmount = d.ShakeAmount;
        switch (d.Type)
        {
            case gunType.MACHINE_GUN:
                var mg = w.machineGun;
                mg.bullet = ShotTemplate(d);
                mg.muzzleFlash = flash;
                mg.fireSound = clips.Fire; mg.supressedSound = clips.Supressed; mg.reloadSound = clips.Reload;
                mg.fireRate = d.FireRate; mg.bulletsPerClip = d.BulletsPerClip; mg.clips = d.Reserve; mg.reloadTime = d.ReloadTime;
                mg.NoAimErrorAngle = d.HipSpread; mg.AimErrorAngle = d.AimSpread;
                break;
            case gunType.SHOTGUN:
                var sg = w.ShotGun;
                sg.bullet = ShotTemplate(d);
                sg.smoke = flash;
                sg.fireSound = clips.Fire; sg.supressedSound = clips.Supressed; sg.reloadSound = clips.Reload;
                sg.fireRate = d.FireRate; sg.bulletsPerClip = d.BulletsPerClip; sg.clips = d.Reserve; sg.reloadTime = d.ReloadTime;
                sg.fractions = d.Pellets; sg.errorAngle = d.PelletSpread;
                w.machineGun.NoAimErrorAngle = d.HipSpread; w.machineGun.AimErrorAngle = d.AimSpread;
                break;
            case gunType.GRENADE_LAUNCHER:
                var gl = w.grenadeLauncher;
                gl.projectile = GrenadeTemplate(d);
                gl.fireSound = clips.Fire; gl.supressedSound = clips.Supressed; gl.reloadSound = clips.Reload;
                gl.initialSpeed = d.LaunchSpeed; gl.shotDelay = d.ShotDelay; gl.waitBeforeReload = d.WaitBeforeReload;
                gl.reloadTime = d.ReloadTime; gl.ammoCount = d.Reserve;
                break;
            case gunType.KNIFE:
                w.knife.bullet = ShotTemplate(d);
                w.knife.fireSound = clips.Fire;
                w.knife.fireRate = d.FireRate;
                w.knife.delayTime = d.KnifeDelay;
                break;
        }
        o.Add(w);
        o.Add(new WeaponSync_Catcher());
        if (d.Type == gunType.GRENADE_LAUNCHER && o.Placement.Find("Shell") is { } shell)
        {
            var hider = new AmmoDeactivator { weapScript = w };
            hider.objectsToDeactivate.Add(shell.Owner);
            o.Add(hider);
        }
        return w;
    }

    /// <summary>
    /// The third-person models under <paramref name="hand"/>, one per first-person weapon of
    /// <paramref name="holder"/> and named like it, each with the replay of its shots.
    /// </summary>
    public static SceneObject AddThirdPerson(SceneObject hand, WeaponManager holder, IReadOnlyList<WeaponDefinition>? set = null)
    {
        set ??= WeaponSet.All;
        var group = hand.Name == ThirdPersonName ? hand : hand.Placement.Find(ThirdPersonName)?.Owner ?? hand.AddChild(ThirdPersonName);
        // In the grip, pointing along the arm: forward once the hand pose raises the arm.
        group.Placement.LocalPosition = new Vector3(0f, -0.05f, 0f);
        group.Placement.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        for (int i = 0; i < set.Count && i < holder.allWeapons.Count; i++)
        {
            var d = set[i];
            var o = group.AddChild(d.Name);
            o.SetActive(false);
            AddModel(o, d, 0);
            var fire = o.AddChild(FirePointName);
            fire.Placement.LocalPosition = MuzzleOf(d);
            var flash = AddFlash(o, MuzzleOf(d), 0);
            o.Add(new AudioSource { SpatialBlend = 1f, MaxDistance = 80f });
            o.Add(new WeaponSync { firstPersonWeapon = holder.allWeapons[i], firePoint = fire.Placement, muzzleFlash = flash });
        }
        return group;
    }

    private static readonly Dictionary<Rgba, Material> Materials = new();
    private static readonly Lock MaterialGate = new();
    private static readonly Material FlashMaterial = new("weapon_flash", FlashColor) { Unlit = true };

    /// <summary>One shared material per colour of the set.</summary>
    private static Material MaterialOf(Rgba colour)
    {
        lock (MaterialGate)
        {
            if (!Materials.TryGetValue(colour, out var m)) Materials[colour] = m = new Material("weapon_" + colour, colour);
            return m;
        }
    }

    /// <summary>
    /// The boxes of the model under <paramref name="weapon"/>, each part under its parent part; a
    /// first-person weapon's are drawn in the view-model pass. Returns the parts by name.
    /// </summary>
    public static Dictionary<string, SceneObject> AddModel(SceneObject weapon, WeaponDefinition d, int layer)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var part in d.Model)
        {
            var parent = part.Parent is { } name && made.TryGetValue(name, out var under) ? under : weapon;
            var p = parent.AddChild(part.Name);
            p.Layer = layer;
            p.Placement.LocalPosition = part.Offset;
            p.Add(new BodyBox { size = part.Size, color = part.Color, isHitBox = false });
            p.Add(new BoxRenderer { Size = part.Size, Material = MaterialOf(part.Color) });
            made[part.Name] = p;
        }
        return made;
    }

    /// <summary>A weapon aimed through a telescopic sight (the scope overlay) rather than open sights.</summary>
    public static bool HasScope(WeaponDefinition d) => d.Model.Any(p => p.Name == "Scope");

    /// <summary>
    /// Where the weapon sits when aimed: the top of its sights (the highest sight, scope or, without
    /// any, the highest part) on the line of the eye, the rear of the sights a hand's width ahead.
    /// </summary>
    public static Vector3 AimPositionOf(WeaponDefinition d)
    {
        if (d.AimPosition is { } given) return given;
        float top = float.MinValue, rear = float.MinValue;
        foreach (var p in d.Model)
        {
            if (p.Parent is not null || !(p.Name.Contains("Sight", StringComparison.Ordinal) || p.Name is "Scope" or "Bead" or "ScopeRear")) continue;
            float y = p.Name.StartsWith("Scope", StringComparison.Ordinal) ? p.Offset.Y : p.Offset.Y + p.Size.Y / 2f;
            top = MathF.Max(top, y);
            rear = MathF.Max(rear, p.Offset.Z + p.Size.Z / 2f);
        }
        if (top == float.MinValue)
            foreach (var p in d.Model) { top = MathF.Max(top, p.Offset.Y + p.Size.Y / 2f); rear = MathF.Max(rear, p.Offset.Z); }
        return new Vector3(0f, -top, -AimEyeRelief - rear);
    }

    /// <summary>Distance from the eye to the rear of the sights when aiming, metres.</summary>
    public const float AimEyeRelief = 0.16f;

    private static SceneObject AddFlash(SceneObject weapon, Vector3 at, int layer)
    {
        var flash = weapon.AddChild(FlashName);
        flash.Layer = layer;
        flash.Placement.LocalPosition = at + new Vector3(0f, 0f, -0.04f);
        var size = new Vector3(0.08f, 0.08f, 0.08f);
        flash.Add(new BodyBox { size = size, color = FlashColor, isHitBox = false });
        flash.Add(new BoxRenderer { Size = size, Material = FlashMaterial });
        flash.SetActive(false);
        return flash;
    }

    /// <summary>The muzzle: the front face of the barrel, or of the foremost part.</summary>
    public static Vector3 MuzzleOf(WeaponDefinition d)
    {
        WeaponPart? front = null;
        foreach (var p in d.Model)
        {
            if (p.Parent is not null) continue;
            if (p.Name == "Barrel" || p.Name == "Tube") { front = p; break; }
            if (front is null || p.Offset.Z - p.Size.Z / 2 < front.Offset.Z - front.Size.Z / 2) front = p;
        }
        return front is null ? d.Muzzle : new Vector3(front.Offset.X, front.Offset.Y, front.Offset.Z - front.Size.Z / 2f);
    }
}
