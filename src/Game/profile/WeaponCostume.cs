using System.Globalization;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The attachments and camouflage of the weapons a player carries. The owner's copy loads the
/// held weapon's saved choices each time the weapon is drawn, fits them to its first-person model
/// and announces them to every client (buffered, so late joiners see them too), which fit them to
/// the model the others see and remember whether the weapon is suppressed (its shot sound and
/// flash). What another client announces is checked against this model's lists and the catalogue
/// first: a value outside them is ignored.
/// </summary>
public sealed class WeaponCostume : Component, IWeaponSkins
{
    public List<WEAPONS> MyWeapons = new();
    /// <summary>The weapon id last announced.</summary>
    public int myWeaponID;

    /// <summary>What each weapon was last announced with, so drawing it again in the same life sends nothing new.</summary>
    [NotCopied] private Dictionary<int, (int, int, int, int)>? _announced;

    private Replica? View => Get<Replica>();

    /// <summary>This client steers the player (or there is no network at all).</summary>
    private bool IsOwner => View is not { } v || !Multiplayer.InRoom || v.IsOwnedLocally;

    // ---- the owner's side ---------------------------------------------------------------------------

    /// <summary>
    /// Makes the held weapon's saved choices current (<see cref="PlayerConfigSettings.WeaponID"/>
    /// was set by the weapon) and, on the owner's copy, fits and announces them.
    /// </summary>
    public void LoadWeapons()
    {
        int id = PlayerConfigSettings.WeaponID;
        if (ProfileKeys.StoreAvailable) SaveLoad.LoadWeapons(id);
        else PlayerConfigSettings.SupressorID = PlayerConfigSettings.ScopeID = PlayerConfigSettings.SightID = PlayerConfigSettings.CamoID = PlayerConfigSettings.CamoElementID = 0;
        int camo = PlayerConfigSettings.CamoElementID;
        if (camo != 0)
        {
            if (CamoItem(Entry(id), camo) is null) Log.Warn($"Couldnt find item Camo With ElementID [ {Text(camo)} ]; the weapon keeps its factory finish.");
            else Log.Debug("Found Item Camo");
        }
        if (IsOwner) LoadWeaponsNow();
    }

    /// <summary>Fits the current choices to the held weapon's first-person model and announces them.</summary>
    public void LoadWeaponsNow()
    {
        int id = PlayerConfigSettings.WeaponID;
        if (Entry(id) is not { } w)
        {
            Log.Debug($"No weapon {Text(id)} on '{Name}' to dress.");
            return;
        }
        // Stored indexes are kept inside this weapon's lists; outside them means none.
        int sup = InRange(PlayerConfigSettings.SupressorID, w.SUPRESSORS);
        int scope = InRange(PlayerConfigSettings.ScopeID, w.SCOPES);
        int sight = InRange(PlayerConfigSettings.SightID, w.SIGHTS);
        PlayerConfigSettings.SupressorID = sup;
        PlayerConfigSettings.ScopeID = scope;
        PlayerConfigSettings.SightID = sight;
        var camoItem = CamoItem(w, PlayerConfigSettings.CamoElementID);
        int camo = camoItem is null ? 0 : PlayerConfigSettings.CamoElementID;
        WEAPONS.ShowOnly(w.SUPRESSORS, sup, local: true);
        WEAPONS.ShowOnly(w.SIGHTS, sight, local: true);
        WEAPONS.ShowOnly(w.SCOPES, scope, local: true);
        Paint(w.Weapon, camoItem?.ItemCamo);
        (w.ShownSupressor, w.ShownScope, w.ShownSight, w.ShownCamo) = (sup, scope, sight, camo);
        EnableOnNetwork(id, sup, scope, sight, camo);
    }

    /// <summary>Announces a weapon's choices to every client, buffered; once per weapon and choice in this life.</summary>
    public void EnableOnNetwork(int wepID, int supressorId, int scopeID, int sightID, int camoTexture)
    {
        _announced ??= new Dictionary<int, (int, int, int, int)>();
        var sent = (supressorId, scopeID, sightID, camoTexture);
        if (_announced.TryGetValue(wepID, out var before) && before == sent)
        {
            myWeaponID = wepID;
            return;
        }
        _announced[wepID] = sent;
        if (View is { } view && Multiplayer.InRoom)
        {
            view.Call(RemoteCalls.Trigger, CallTarget.AllBuffered, wepID, supressorId, scopeID, sightID, camoTexture);
            view.Call(RemoteCalls.HandleSupressor, CallTarget.AllBuffered, supressorId, wepID);
        }
        else
        {
            myWeaponID = wepID;
            SetSupressed(supressorId, wepID);
        }
    }

    // ---- every client -----------------------------------------------------------------------------

    /// <summary>A weapon's choices from its owner: fitted to the model the others see (the owner's own copy only notes the weapon).</summary>
    [RemoteCall]
    public void Trigger(int wepID, int supressorId, int scopeID, int sightID, int camoTexture, CallInfo info)
    {
        if (!FromOwner(info, RemoteCalls.Trigger)) return;
        if (Entry(wepID) is not { } w)
        {
            Log.Warn($"Trigger on '{Name}' names weapon {Text(wepID)}, which it does not carry; ignored.");
            return;
        }
        myWeaponID = wepID;
        if (IsOwner) return;
        int sup = Checked(supressorId, w.SUPRESSORS, "suppressor", wepID);
        int scope = Checked(scopeID, w.SCOPES, "scope", wepID);
        int sight = Checked(sightID, w.SIGHTS, "sight", wepID);
        WEAPONS.ShowOnly(w.SUPRESSORS, sup, local: false);
        WEAPONS.ShowOnly(w.SCOPES, scope, local: false);
        WEAPONS.ShowOnly(w.SIGHTS, sight, local: false);
        int camo = w.ShownCamo;
        if (camoTexture == 0) camo = 0;
        else if (CamoItem(w, camoTexture) is not null) camo = camoTexture;
        else Log.Warn($"Trigger on '{Name}' names camouflage {Text(camoTexture)}, which is not a camouflage of the catalogue; ignored.");
        Paint(w.RemoteWeapon, CamoItem(w, camo)?.ItemCamo);
        (w.ShownSupressor, w.ShownScope, w.ShownSight, w.ShownCamo) = (sup, scope, sight, camo);
        Log.Debug($"{View?.OwnerPlayer?.Nickname ?? Name} carries the {w.WeaponName} with suppressor {Text(sup)}, scope {Text(scope)}, sight {Text(sight)}, camouflage {Text(camo)}.");
    }

    /// <summary>Whether a weapon is suppressed (index 0 means no suppressor), from its owner.</summary>
    [RemoteCall]
    public void HandleSupressor(int supressorID, int wepID, CallInfo info)
    {
        if (!FromOwner(info, RemoteCalls.HandleSupressor)) return;
        SetSupressed(supressorID, wepID);
    }

    private void SetSupressed(int supressorID, int wepID)
    {
        if (Entry(wepID) is not { } w || supressorID < 0 || supressorID >= Math.Max(1, w.SUPRESSORS.Count))
        {
            Log.Warn($"HandleSupressor on '{Name}' with suppressor {Text(supressorID)} of weapon {Text(wepID)} is outside its lists; ignored.");
            return;
        }
        w.isSupressed = supressorID != 0;
    }

    // ---- what the weapons read ------------------------------------------------------------------------

    public bool IsSupressed(int weaponId) => Entry(weaponId)?.isSupressed ?? false;

    public bool HasScope(int weaponId) => Entry(weaponId) is { ShownScope: > 0 };

    // ---- helpers ----------------------------------------------------------------------------------------

    public WEAPONS? Entry(int id) => id >= 0 && id < MyWeapons.Count ? MyWeapons[id] : null;

    /// <summary>The catalogue's camouflage record <paramref name="elementId"/> with a picture, or null.</summary>
    private static Item? CamoItem(WEAPONS? w, int elementId) =>
        elementId != 0 && w?._DB?.FindItem(elementId) is { IsCamo: true, ItemCamo: not null } item ? item : null;

    private static void Paint(SceneObject? model, Texture? camo)
    {
        if (!model.Exists()) return;
        (model.Get<WeaponFinish>() ?? model.Add<WeaponFinish>()).Apply(camo);
    }

    private static int InRange(int index, List<RemoteParts> parts) => index >= 0 && index < parts.Count ? index : 0;

    private int Checked(int index, List<RemoteParts> parts, string what, int wepID)
    {
        if (index >= 0 && index < Math.Max(1, parts.Count)) return index;
        Log.Warn($"Trigger on '{Name}' names {what} {Text(index)} of weapon {Text(wepID)}, outside its list; shown without one.");
        return 0;
    }

    private bool FromOwner(CallInfo info, string call)
    {
        if (View is { } v && info.Sender is { } s && s.ActorNumber == v.OwnerActor) return true;
        Log.Warn($"{call} on '{Name}' sent by {info.Sender?.ToString() ?? "nobody"}, who does not own it, was dropped.");
        return false;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
