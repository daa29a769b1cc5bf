/*
 * Checks the catalogue of remote calls against the methods that carry RemoteCallAttribute, and
 * then the catalogue's own consistency. The first test goes from the code to the catalogue: it
 * collects the attributed methods by reflection, finds each one's entry by type and method name,
 * and compares the parameter types, translated by KindOf, with the catalogued arguments. The
 * second covers unique names, the entry-point-only calls in catalogue order and the type checks on
 * one long argument list.
 */
using System.Numerics;
using System.Reflection;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Networking;

namespace Morrowcrate.Game.Tests.Match;

public sealed class RemoteCallCatalogueTests
{
    /// <summary>
    /// Null means the type has no kind listed here; the receiver test then expects WeaponEffectArg
    /// in its place.
    /// </summary>
    private static CallArgument? KindOf(Type t) =>
        t == typeof(int) ? CallArgument.IntArg :
        t == typeof(float) ? CallArgument.FloatArg :
        t == typeof(double) ? CallArgument.DoubleArg :
        t == typeof(string) ? CallArgument.StringArg :
        t == typeof(bool) ? CallArgument.BoolArg :
        t == typeof(Vector3) ? CallArgument.Vector3Arg :
        t == typeof(NetPlayer) ? CallArgument.PlayerArg : null;

    [Fact]
    public void Every_remote_call_receiver_of_the_game_matches_its_catalogue_entry()
    {
        var receivers = typeof(RoomMultiplayerMenu).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.GetCustomAttribute<RemoteCallAttribute>() is not null).Select(m => (Type: t, Method: m)))
            .ToList();
        // Without this, a scan that found no receivers would pass, since the loop would have
        // nothing to check.
        Assert.NotEmpty(receivers);
        foreach (var (type, method) in receivers)
        {
            var shape = RemoteCalls.Find(type.Name, method.Name);
            Assert.True(shape is not null, $"{type.Name}.{method.Name} is reachable from the network but not in the catalogue");
            var ps = method.GetParameters().Select(p => p.ParameterType).ToList();
            // A trailing CallInfo is not an argument: (int, CallInfo) must be catalogued as one
            // IntArg with TakesSenderInfo true.
            bool info = ps.Count > 0 && ps[^1] == typeof(CallInfo);
            if (info) ps.RemoveAt(ps.Count - 1);
            Assert.Equal(shape!.TakesSenderInfo, info);
            Assert.Equal(shape.Arguments, ps.Select(p => KindOf(p) ?? CallArgument.WeaponEffectArg));
        }
    }

    [Fact]
    public void Wire_names_are_unique_per_receiver_and_entry_points_only_are_the_unsent_calls()
    {
        Assert.Equal(RemoteCalls.Catalogue.Count, RemoteCalls.Catalogue.Select(c => (c.Receiver, c.Method)).Distinct().Count());
        Assert.Equal(["DiedByZombies", "SetOnVehicle", "TeleportPosition", "Fire"], RemoteCalls.Catalogue.Where(c => c.IsEntryPointOnly).Select(c => c.Method));
        var sync = RemoteCalls.Find("m_WaveManager", RemoteCalls.SyncActualDataRPC)!;
        Assert.Equal(14, sync.Arity);
        Assert.True(sync.Accepts([1, 2, 3, 4, true, false, 7, 8f, true, false, 11f, 12, 13, true]));
        // Only the eighth value differs from the accepted list: 8.0 boxes as a double where 8f is
        // a float, and Accepts must not convert between them.
        Assert.False(sync.Accepts([1, 2, 3, 4, true, false, 7, 8.0, true, false, 11f, 12, 13, true]));
    }
}
