/*
 * Runs several clients in one room and checks that a look stored in one player's profile appears
 * on that player's character in the others' worlds. Dress writes the profile, Room.Join applies it
 * before the client enters and chooses a team, and CharacterOf finds one client's copy of
 * another's character. The look travels as remote calls: EnableObject for the costume, Trigger for
 * the weapon choices and HandleSupressor for the suppressor. Because these arrive some frames
 * later, each test waits for a visible sign of arrival before asserting.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Economy;

/// <summary>
/// What a player bought and chose, seen on that player by every other client of a real room:
/// the character, its costume, the weapons it carries with their attachments and camouflage, the
/// suppressed report; players who join later see the same; what others send about a look is checked.
/// </summary>
public sealed class LookReplicationTests
{
    /// <summary>
    /// The character's id, used as the suffix of its costume keys. It has to match the character
    /// named in Player1, or the costume is stored for someone else.
    /// </summary>
    private const int P1mPP = 3;

    /// <summary>A profile as the customizers leave it: P1mPP picked for the first team and dressed, the M4 fitted, the SMG equipped.</summary>
    private static void Dress(MatchClient c) => c.Do(() =>
    {
        // The name and the flag are written together, as a pick on the character screen leaves
        // them.
        ProfileKeys.Player1.SetString("P1mPP");
        ProfileKeys.Char1.SetInt(ProfileKeys.Char1.LogicalKey("P1mPP"), 1);
        ProfileKeys.CostumeHead.SetInt(ProfileKeys.CostumeHead.LogicalKey(P1mPP), 2);
        ProfileKeys.CostumeBody.SetInt(ProfileKeys.CostumeBody.LogicalKey(P1mPP), 1);
        ProfileKeys.CostumeMiddle.SetInt(ProfileKeys.CostumeMiddle.LogicalKey(P1mPP), 3);
        ProfileKeys.WeaponSupressor.SetInt(ProfileKeys.WeaponSupressor.LogicalKey(0), 1);
        ProfileKeys.WeaponScope.SetInt(ProfileKeys.WeaponScope.LogicalKey(0), 1);
        ProfileKeys.WeaponSight.SetInt(ProfileKeys.WeaponSight.LogicalKey(0), 2);
        ProfileKeys.WeaponCamo.SetInt(ProfileKeys.WeaponCamo.LogicalKey(0), 3);
        // The camouflage is stored both as a position in the weapon's list and as a catalogue
        // element id, and the two must name the same skin. Position 3 here is the picture that
        // AssertDressed expects at CamoTextures.All[2].
        ProfileKeys.WeaponCamoElementID.SetInt(ProfileKeys.WeaponCamoElementID.LogicalKey(0), GameCatalogue.Weapons[0].Camos[3].ElementId);
        ProfileKeys.WeaponEquip.SetInt(ProfileKeys.WeaponEquip.LogicalKey(3), 1);
    });

    private sealed class Room : IDisposable
    {
        public readonly MatchCluster Cluster = new();
        /// <summary>
        /// All bot counts are zero, so the characters in the room belong to the clients that
        /// joined. The room name is what later clients join by.
        /// </summary>
        private readonly MatchRoomOptions _options = new()
        {
            MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, KillLimit = 50, RoomName = "looks", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
        };

        public MatchClient Join(string name, bool host, Action<MatchClient>? profile = null, int team = 1)
        {
            var c = Cluster.Add(name);
            // The profile is filled before Start, so the stored look is already there when the
            // character is created.
            profile?.Invoke(c);
            // The host passes null and opens the room; everyone else joins it by name, so the host
            // has to be the first to call Join.
            var q = c.Start(_options, join: host ? null : _options.RoomName);
            // Waits for either outcome. A refused entry then shows its reason in the assertion
            // below instead of running into a timeout.
            Cluster.RunUntil(() => c.Rmm is not null || q.failure is not null, what: name + " entering");
            Assert.Null(q.failure);
            Cluster.Frames(2);
            c.Do(() => { if (team == 1) c.Rmm!.JoinTeam1(); else c.Rmm!.JoinTeam2(); });
            return c;
        }

        /// <summary>
        /// Turns a limit of ten seconds into a number of frames: with frames of 0.02 s it would be
        /// about 500.
        /// </summary>
        public void RunUntil(Func<bool> done, string what) => Cluster.RunUntil(done, (int)(10 / Cluster.FrameSeconds), what);

        public void Dispose() => Cluster.Dispose();
    }

    /// <summary>The copy of <paramref name="owner"/>'s character in <paramref name="viewer"/>'s world.</summary>
    private static SceneObject? CharacterOf(MatchClient viewer, MatchClient owner)
    {
        // Characters are matched by actor number, and only the root replica of a character counts.
        // The result is null until the copy exists in the viewer's world, which is why the waits
        // use null-conditional calls.
        int actor = owner.Net.LocalMember?.ActorNumber ?? -1;
        return viewer.Do(() => SceneObject.FindComponents<PlayerNetworkController>())
            .FirstOrDefault(p => p.Get<Replica>() is { IsObjectRoot: true } v && v.OwnerActor == actor)?.Owner;
    }

    /// <summary>What <paramref name="viewer"/> shows of <paramref name="owner"/>'s look.</summary>
    private static void AssertDressed(MatchClient viewer, MatchClient owner)
    {
        // Callers must have waited for both the costume and the weapon look, since nothing here
        // waits and a missing character would fail at once.
        var body = CharacterOf(viewer, owner)!;
        Assert.Equal("P1mPP", body.Get<Replica>()!.TemplateName);
        var costume = body.Get<Costume>()!;
        // Shown is head, body and middle, the same 2, 1 and 3 that Dress stored.
        Assert.Equal((2, 1, 3), costume.Shown);
        Assert.True(costume.DoesHeadExist(2)!.CostumeObject!.ActiveSelf);
        Assert.False(costume.DoesHeadExist(0)!.CostumeObject!.ActiveSelf);
        Assert.True(costume.DoesMiddleBodyExist(3)!.CostumeObject!.ActiveSelf);
        var m4 = body.Get<WeaponCostume>()!.Entry(0)!;
        Assert.Equal((1, 1, 2), (m4.ShownSupressor, m4.ShownScope, m4.ShownSight));
        // A stored choice is an index into the weapon's attachment list. Remote is the object on
        // the third-person weapon that other players see; Local, checked for Ann herself, is its
        // first-person counterpart.
        Assert.True(m4.SUPRESSORS[1].Remote!.ActiveSelf);
        Assert.True(m4.SCOPES[1].Remote!.ActiveSelf);
        Assert.True(m4.SIGHTS[2].Remote!.ActiveSelf);
        Assert.False(m4.SIGHTS[1].Remote!.ActiveSelf);
        Assert.True(m4.isSupressed);
        Assert.Same(CamoTextures.Picture(CamoTextures.All[2].Name), m4.RemoteWeapon!.Get<WeaponFinish>()!.Camo);
    }

    [Fact]
    public void Another_client_and_a_late_joiner_see_the_chosen_character_costume_attachments_and_camouflage()
    {
        using var room = new Room();
        var a = room.Join("Ann", host: true, Dress);
        var b = room.Join("Bob", host: false, team: 2);
        room.RunUntil(() => CharacterOf(b, a)?.Get<Costume>()?.Shown.Head == 2, "Ann's costume on Bob's client");
        // Waited for separately, because costume and weapon choices arrive in different calls.
        // ShownCamo is null while the character is missing and 0 while no camouflage is shown, so
        // both mean not yet.
        room.RunUntil(() => CharacterOf(b, a)?.Get<WeaponCostume>()?.Entry(0)?.ShownCamo is not (0 or null), "Ann's weapon look on Bob's client");
        AssertDressed(b, a);

        // Ann's own copy: the first-person M4 carries the same, and her holder offers the SMG she equipped.
        var own = CharacterOf(a, a)!;
        Assert.Equal((-1, -1, -1), own.Get<Costume>()!.Shown); // a living player's costume call goes to the others only
        var local = own.Get<WeaponCostume>()!.Entry(0)!;
        Assert.True(local.SUPRESSORS[1].Local!.ActiveSelf);
        Assert.Same(CamoTextures.Picture(CamoTextures.All[2].Name), local.Weapon!.Get<WeaponFinish>()!.Camo);
        var holder = a.Do(() => WeaponManager.instance)!;
        // The allowed weapons are turned into their places in allWeapons. Dress equipped only
        // number 3, the SMG; 0 and 1 are there without it.
        Assert.Equal([0, 1, 3], holder.AllowedWeapons.Select(w => holder.allWeapons.IndexOf(w)));
        Assert.True(own.GetInChildren<WeaponScript>()!.ScopeFitted);

        // Bob has his own plain look: a Mercenary for the second team, nothing fitted.
        room.RunUntil(() => CharacterOf(a, b)?.Get<Costume>()?.Shown.Head == 0, "Bob's costume on Ann's client");
        var bobOnAnn = CharacterOf(a, b)!;
        Assert.Equal("Mercenary", bobOnAnn.Get<Replica>()!.TemplateName);
        Assert.False(bobOnAnn.Get<WeaponCostume>()!.IsSupressed(0));

        // Cid enters after Ann's look was sent. He can see it only because such calls are buffered
        // and replayed to later players, so an unbuffered target would break this part alone.
        var late = room.Join("Cid", host: false, team: 2);
        room.RunUntil(() => CharacterOf(late, a)?.Get<Costume>()?.Shown.Head == 2 && CharacterOf(late, a)?.Get<WeaponCostume>()?.Entry(0)?.ShownCamo is not (0 or null), "Ann's look on the late joiner");
        AssertDressed(late, a);
    }

    [Fact]
    public void A_suppressed_weapon_replays_its_muffled_report_without_a_flash_on_the_other_clients()
    {
        using var room = new Room();
        var a = room.Join("Ann", host: true, Dress);
        var b = room.Join("Bob", host: false, team: 2);
        room.RunUntil(() => CharacterOf(b, a)?.Get<WeaponCostume>()?.IsSupressed(0) == true, "the suppressor on Bob's client");
        var copy = CharacterOf(b, a)!;
        var m4 = b.Do(() => copy.Placement.FindDeep(WeaponBuilder.ThirdPersonName)!.Find("M4")!.Owner);
        var sync = m4.Get<WeaponSync>()!;
        // The shot is replayed directly on Bob's copy, with no firing by Ann, so the test covers
        // only how a received shot sounds and looks.
        b.Do(() => { m4.SetActive(true); sync.syncMachineGun(1f); });
        Assert.True(sync.Supressed);
        Assert.Same(sync.firstPersonWeapon!.machineGun.supressedSound, m4.Get<AudioSource>()!.Clip);
        Assert.False(sync.muzzleFlash!.ActiveSelf);

        // Index 0 means no suppressor: the same weapon is loud again.
        a.Do(() => CharacterOf(a, a)!.Get<Replica>()!.Call(RemoteCalls.HandleSupressor, CallTarget.AllBuffered, 0, 0));
        // The change has to reach Bob first; replaying the shot earlier would still use the
        // muffled sound.
        room.RunUntil(() => !copy.Get<WeaponCostume>()!.IsSupressed(0), "the suppressor taken off");
        b.Do(() => sync.syncMachineGun(1f));
        Assert.Same(sync.firstPersonWeapon!.machineGun.fireSound, m4.Get<AudioSource>()!.Clip);
    }

    [Fact]
    public void What_is_sent_about_a_look_is_checked_before_it_is_shown()
    {
        using var room = new Room();
        var a = room.Join("Ann", host: true, Dress);
        var b = room.Join("Bob", host: false, team: 2);
        room.RunUntil(() => CharacterOf(b, a)?.Get<Costume>()?.Shown.Head == 2 && CharacterOf(a, b) is not null, "both characters");
        var annOnBob = CharacterOf(b, a)!;

        // The owner sends indexes past its lists and a camouflage the catalogue does not have: ignored, nothing breaks.
        a.Do(() =>
        {
            var view = CharacterOf(a, a)!.Get<Replica>()!;
            // Head 99 and body -4 are refused one by one, so the earlier 2 and 1 stay, while
            // middle 1 is valid and taken. The result is (2, 1, 1).
            view.Call(RemoteCalls.EnableObject, CallTarget.OthersBuffered, 99, -4, 1);
            // The first argument is the weapon, then come three attachment choices and last the
            // camouflage id. Attachments out of range end as 0, unlike costume parts, which keep
            // their last good value, and the unknown camouflage leaves the old one on.
            view.Call(RemoteCalls.Trigger, CallTarget.AllBuffered, 0, 42, -1, 9, 31337);
            // Weapon 55 does not exist, so the whole call is dropped and leaves only the warning
            // checked at the end.
            view.Call(RemoteCalls.Trigger, CallTarget.AllBuffered, 55, 1, 1, 1, 0);
            view.Call(RemoteCalls.HandleSupressor, CallTarget.AllBuffered, 9, 0);
        });
        // Middle 1 is the one change the call is allowed to make, so it is the sign that the call
        // has been handled. Waiting on a refused value would never end.
        room.RunUntil(() => annOnBob.Get<Costume>()!.Shown.Middle == 1, "the checked costume");
        Assert.Equal((2, 1, 1), annOnBob.Get<Costume>()!.Shown);
        var m4 = annOnBob.Get<WeaponCostume>()!.Entry(0)!;
        room.RunUntil(() => m4.ShownSupressor == 0, "the checked weapon choices");
        Assert.Equal((0, 0, 0), (m4.ShownSupressor, m4.ShownScope, m4.ShownSight));
        Assert.NotNull(m4.RemoteWeapon!.Get<WeaponFinish>()!.Camo); // the unknown skin was not taken
        Assert.True(m4.isSupressed); // index 9 is outside its list

        // Someone who does not own the character cannot dress it.
        b.Do(() => CharacterOf(b, a)!.Get<Replica>()!.Call(RemoteCalls.EnableObject, CallTarget.All, 0, 0, 0));
        b.Do(() => CharacterOf(b, a)!.Get<Replica>()!.Call(RemoteCalls.HandleSupressor, CallTarget.All, 0, 0));
        // A refused call changes nothing that could be waited for, so a fixed number of frames
        // gives it time to do harm.
        room.Cluster.Frames(10);
        Assert.Equal((2, 1, 1), annOnBob.Get<Costume>()!.Shown);
        Assert.True(m4.isSupressed);
        Assert.Contains(b.Lines.All, l => l.Text.Contains("EnableObject on") && l.Text.Contains("who does not own it"));
        Assert.Contains(b.Lines.All, l => l.Text.Contains("names weapon 55"));
    }

    [Fact]
    public void A_ragdoll_shows_the_costume_on_its_own_client_too()
    {
        using var room = new Room();
        var a = room.Join("Ann", host: true, Dress);
        var b = room.Join("Bob", host: false, team: 2);
        room.RunUntil(() => CharacterOf(b, a) is not null && CharacterOf(a, b) is not null, "both characters");
        // Each client ends the protection of its own character, and the wait below then confirms
        // that both copies of Ann have lost it. Otherwise the damage might not count and no
        // ragdoll would appear.
        foreach (var c in new[] { a, b }) c.Do(() => CharacterOf(c, c)!.Get<PlayerNetworkController>()!.SpawnProtectionTimer = 0f);
        room.RunUntil(() => !CharacterOf(b, a)!.Get<PlayerNetworkController>()!.IsSpawnProtected && !CharacterOf(a, a)!.Get<PlayerNetworkController>()!.IsSpawnProtected, "spawn protection over");
        b.Do(() => CharacterOf(b, a)!.Get<PlayerNetworkController>()!.playerDamage!.TotalDamage(500f));
        // Living characters carry a Costume as well, so the flag is needed to pick out the
        // ragdolls.
        List<Costume> Ragdolls(MatchClient c) => c.Do(() => SceneObject.FindComponents<Costume>().Where(k => k.isRadgoll).ToList());
        // On Ann's own client her living character never showed a costume, its values staying at
        // -1, so head 2 there must come from the ragdoll being dressed itself.
        room.RunUntil(() => Ragdolls(a).Any(r => r.Shown.Head == 2) && Ragdolls(b).Any(r => r.Shown.Head == 2), "the dressed ragdoll on both clients");
        // Single also checks that the death left just one ragdoll, and ActiveInHierarchy requires
        // its parents to be switched on too, so the part is really shown.
        Assert.True(Ragdolls(a).Single().DoesHeadExist(2)!.CostumeObject!.ActiveInHierarchy);
    }
}
