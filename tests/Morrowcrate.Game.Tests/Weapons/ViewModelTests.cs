using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Weapons;

/// <summary>The weapon in the local player's hand, in a real offline match on a generated map.</summary>
public sealed class ViewModelTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    private sealed class Match : IDisposable
    {
        public readonly MatchCluster Cluster = new();
        public readonly MatchClient Client;
        public readonly SceneObject Player;
        public readonly WeaponManager Holder;

        public Match()
        {
            Client = Cluster.AddOffline("Solo [0]");
            var rmm = Cluster.Enter(Client, new MatchRoomOptions { MapName = ArenaMap.SceneName, MaxBots = 0, KillLimit = 5 }, offline: true);
            Client.Do(() => rmm.JoinTeam1());
            // The first weapon is drawn with its take-in clip (0.4 s).
            Cluster.Frames(40);
            Player = Client.Do(() => rmm.Player)!;
            Assert.NotNull(Player);
            Holder = Client.Do(() => WeaponManager.instance)!;
            Assert.NotNull(Holder);
        }

        public Camera MainCamera => Client.Do(() => Camera.MainOf(Client.World))!;

        public void Dispose() => Cluster.Dispose();
    }

    // The weapon's own parts: not its flash, nor the attachments the player has not fitted (hidden until chosen).
    private static List<Renderer> RenderersOf(WeaponScript w)
    {
        var attachments = w.Owner.Placement.FindDeep(Morrowcrate.Game.Content.Economy.AttachmentModels.GroupName);
        return w.Owner.GetAllInChildren<Renderer>(includeInactive: true)
            .Where(r => r.Owner.Name != WeaponBuilder.FlashName && (attachments is null || !r.Owner.Placement.IsChildOf(attachments))).ToList();
    }

    /// <summary>
    /// Asserts that <paramref name="w"/> is drawn by the first-person pass: every part live and in
    /// front of the camera, its middle and its muzzle in the lower right of the view (a stock may
    /// reach past the screen's edge). Returns its middle in camera space.
    /// </summary>
    private static Vector3 AssertInHand(Match m, WeaponScript w)
    {
        var camera = m.MainCamera;
        var parts = RenderersOf(w);
        Assert.NotEmpty(parts);
        var centre = Vector3.Zero;
        foreach (var r in parts)
        {
            Assert.True(r.IsLive && r.Visible, $"{w.weaponName}/{r.Owner.Name} is not drawn");
            Assert.Equal(Layers.ViewModel, r.Owner.Layer);
            var c = r.WorldBounds.Center;
            Assert.True(camera.WorldToGui(c, Screen).Z > 0f, $"{w.weaponName}/{r.Owner.Name} is behind the camera");
            centre += c;
        }
        centre /= parts.Count;
        foreach (var (what, at) in new[] { ("middle", centre), ("muzzle", w.firePoint!.Position) })
        {
            var g = camera.WorldToGui(at, Screen);
            Assert.True(g.Z > 0f && g.X > Screen.X / 2f && g.X < Screen.X && g.Y > Screen.Y / 2f && g.Y < Screen.Y,
                $"the {what} of {w.weaponName} is not in the lower right of the view: {g}");
        }
        return Vector3.Transform(centre, camera.ViewMatrix);
    }

    [Fact]
    public void The_drawn_weapon_is_live_on_the_view_model_layer_in_the_lower_right_while_the_own_body_stays_hidden()
    {
        using var m = new Match();
        m.Client.Do(() =>
        {
            var camera = m.MainCamera;
            Assert.Equal(FirstPersonRig.CameraObjectName, camera.Owner.Name);
            Assert.Same(m.Player, camera.Owner.Placement.Root.Owner);
            // One view and one listener: the character's plain eyes stay off under its first-person eyes.
            var cameras = m.Client.World.Service<CameraList>()!.Cameras.Where(c => c.IsLive && c.IsMain && c.Target is null).ToList();
            Assert.Same(camera, Assert.Single(cameras));
            Assert.Single(SceneObject.FindComponents<AudioListener>(), l => l.IsLive);

            Assert.True(m.Holder.Enabled);
            var drawn = m.Holder.SelectedWeapon!;
            Assert.Same(m.Holder.AllowedWeapons[m.Holder.index], drawn);
            AssertInHand(m, drawn);
            // The weapons not drawn and the body are not drawn.
            foreach (var other in m.Holder.allWeapons.Where(w => w != drawn))
                Assert.DoesNotContain(RenderersOf(other), r => r.IsLive);
            var body = m.Player.Placement.FindDeep("Hips")!.Owner.GetAllInChildren<Renderer>(includeInactive: true);
            Assert.NotEmpty(body);
            Assert.DoesNotContain(body, r => r.IsLive);
        });
    }

    [Fact]
    public void The_weapon_follows_the_look_up_and_down()
    {
        using var m = new Match();
        var level = m.Client.Do(() => AssertInHand(m, m.Holder.SelectedWeapon!));
        float pitchBefore = m.Client.Do(() => m.MainCamera.Placement.Forward.Y);
        foreach (float dy in new[] { 200f, -500f })
        {
            m.Client.Input.MoveMouse(new Vector2(0f, dy));
            m.Cluster.Frames(20);
            m.Client.Do(() =>
            {
                float pitch = m.MainCamera.Placement.Forward.Y;
                Assert.True(MathF.Abs(pitch - pitchBefore) > 0.2f, $"the view did not tilt ({pitchBefore} -> {pitch})");
                pitchBefore = pitch;
                var tilted = AssertInHand(m, m.Holder.SelectedWeapon!);
                // It stays in the view, within the reach of its idle sway.
                Assert.True(Vector3.Distance(level, tilted) < 2f * FirstPersonRig.WeaponSwayAmount, $"the weapon moved in the view: {level} -> {tilted}");
            });
        }
    }

    [Fact]
    public void Number_keys_and_the_wheel_switch_the_weapon_in_hand()
    {
        using var m = new Match();
        var allowed = m.Client.Do(() => m.Holder.AllowedWeapons.ToList());
        Assert.True(allowed.Count >= 2, "the default loadout carries two weapons");
        void Expect(WeaponScript w)
        {
            m.Client.Do(() =>
            {
                Assert.Same(w, m.Holder.SelectedWeapon);
                AssertInHand(m, w);
                foreach (var other in allowed.Where(o => o != w)) Assert.DoesNotContain(RenderersOf(other), r => r.IsLive);
            });
        }

        Expect(allowed[0]);
        m.Client.Input.Tap(Key.Digit2);
        m.Cluster.Frames(65);
        Expect(allowed[1]);
        m.Client.Input.Tap(Key.Digit2); // already in hand
        m.Cluster.Frames(65);
        Expect(allowed[1]);
        m.Client.Input.Scroll(1f);
        m.Cluster.Frames(65);
        Expect(allowed[0]);
        m.Client.Input.Scroll(-1f);
        m.Cluster.Frames(65);
        Expect(allowed[1]);
        m.Client.Input.Tap(Key.Digit1);
        m.Cluster.Frames(65);
        Expect(allowed[0]);
    }

    /// <summary>A point of a part of the weapon in hand, in the camera's space (x right, y up, −z ahead).</summary>
    private static Vector3 InView(Match m, WeaponScript w, string part, Vector3 local = default)
    {
        var p = w.Placement.FindDeep(part)!;
        return Vector3.Transform(p.TransformPoint(local), m.MainCamera.ViewMatrix);
    }

    [Fact]
    public void Firing_from_the_hip_keeps_the_weapon_at_the_hip_and_aiming_brings_its_sights_onto_the_centre()
    {
        using var m = new Match();
        var w = m.Client.Do(() => m.Holder.SelectedWeapon!);
        var hip = m.Client.Do(() => AssertInHand(m, w));
        m.Client.Input.Hold(MouseButton.Left);
        float furthest = 0f;
        for (int i = 0; i < 40; i++)
        {
            m.Cluster.Frame();
            m.Client.Do(() =>
            {
                Assert.False(w.aimed);
                furthest = MathF.Max(furthest, Vector3.Distance(hip, AssertInHand(m, w)));
            });
        }
        m.Client.Input.Release(MouseButton.Left);
        Assert.True(m.Client.Do(() => w.ShotsFired) >= 5, "the rifle did not fire");
        // The kick moves it a few centimetres, never to the middle of the view.
        Assert.True(furthest > 0.005f && furthest < 0.08f, $"the weapon moved {furthest:F3} m while firing from the hip");

        m.Client.Input.Tap(MouseButton.Right);
        m.Cluster.Frames(40);
        m.Client.Do(() =>
        {
            Assert.True(w.aimed);
            Vector3 Top(string sight) => InView(m, w, sight, new Vector3(0, WeaponSet.All[0].Model.First(p => p.Name == sight).Size.Y / 2f, 0));
            var (front, rear) = (Top("FrontSight"), Top("RearSight"));
            // Both sights on one line along the view (the aimed sway moves them together by a few millimetres).
            Assert.True(MathF.Abs(front.X - rear.X) < 0.002f && MathF.Abs(front.Y - rear.Y) < 0.002f, $"the sights are not lined up: {front} {rear}");
            Assert.True(MathF.Abs(front.X) < 0.012f && MathF.Abs(front.Y) < 0.012f && front.Z < rear.Z && rear.Z < 0f, $"the sights are off the middle: {front} {rear}");
        });
    }

    [Fact]
    public void A_reload_takes_the_magazine_out_and_puts_it_back_and_running_carries_the_weapon_across_the_body()
    {
        using var m = new Match();
        var w = m.Client.Do(() => m.Holder.SelectedWeapon!);
        var restMag = m.Client.Do(() => InView(m, w, "Mag"));
        m.Client.Do(() => w.machineGun.bulletsLeft = 10);
        m.Client.Input.Tap(Key.R);
        float lowest = 0f;
        for (int i = 0; i < (int)(w.machineGun.reloadTime * 60) + 20; i++)
        {
            m.Cluster.Frame();
            lowest = MathF.Min(lowest, m.Client.Do(() => InView(m, w, "Mag").Y - restMag.Y));
        }
        Assert.True(lowest < -0.15f, $"the magazine only went {lowest:F3} m down");
        m.Client.Do(() =>
        {
            Assert.Equal(w.machineGun.bulletsPerClip, w.machineGun.bulletsLeft);
            Assert.True(Vector3.Distance(restMag, InView(m, w, "Mag")) < 2f * FirstPersonRig.WeaponSwayAmount, "the magazine is not back");
        });

        var muzzle = m.Client.Do(() => InView(m, w, "Barrel"));
        m.Client.Input.Hold(Key.W);
        m.Client.Input.Hold(Key.LeftShift);
        m.Cluster.Frames(60);
        m.Client.Do(() =>
        {
            Assert.True(m.Player.Get<FPScontroller>()!.Running, "not running");
            Assert.True(w.Get<WeaponRunCarry>()!.Carrying);
            // Carried across the body: the muzzle swings in towards the middle and down.
            var carried = InView(m, w, "Barrel");
            Assert.True(carried.X < muzzle.X - 0.05f && carried.Y < muzzle.Y, $"not carried: {muzzle} -> {carried}");
        });
    }
}
