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
            Cluster.Frames(10);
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
        var attachments = w.Owner.Placement.Find(Morrowcrate.Game.Content.Economy.AttachmentModels.GroupName);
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
                Assert.True(Vector3.Distance(level, tilted) < 0.01f, $"the weapon moved in the view: {level} -> {tilted}");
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
        m.Cluster.Frames(45);
        Expect(allowed[1]);
        m.Client.Input.Tap(Key.Digit2); // already in hand
        m.Cluster.Frames(45);
        Expect(allowed[1]);
        m.Client.Input.Scroll(1f);
        m.Cluster.Frames(45);
        Expect(allowed[0]);
        m.Client.Input.Scroll(-1f);
        m.Cluster.Frames(45);
        Expect(allowed[1]);
        m.Client.Input.Tap(Key.Digit1);
        m.Cluster.Frames(45);
        Expect(allowed[0]);
    }
}
