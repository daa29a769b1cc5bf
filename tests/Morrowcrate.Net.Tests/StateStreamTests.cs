/*
 * Checks that state updates survive the wire. The first test writes 200 updates through one
 * StateWriter and sender history, drops about two in five, and reads the rest with one StateReader
 * and its own history, so repeats must resolve despite gaps. The second sends positions and
 * rotations through ValueCodec alone and bounds the rounding error.
 */
using System.Numerics;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;

namespace Morrowcrate.Net.Tests;

public sealed class StateStreamTests
{
    /// <summary>
    /// Fields go out in the order the test reads them back, since each read takes whatever comes
    /// next. The result is copied because w is reused for the next update.
    /// </summary>
    private static byte[] WriteUpdate(StateWriter w, StreamHistory h, Vector3 pos, Quaternion rot, string name, string team, int n)
    {
        w.Begin(h);
        w.WritePosition(pos);
        w.WriteRotation(rot);
        w.Write(name);
        w.Write(team);
        w.Write(n);
        w.Write(true);
        w.End();
        return w.Wire.ToArray();
    }

    [Fact]
    public void Unchanged_values_shrink_to_repeats_and_the_reader_keeps_up_through_losses()
    {
        var w = new StateWriter();
        var sent = new StreamHistory();
        // Advances only with updates that arrive, so it falls behind the sender's history after
        // each loss.
        var seen = new StreamHistory();
        var r = new StateReader();
        var rng = new Random(4);
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
        int first = 0, steady = 0;
        string team = "Spectators";
        for (int i = 0; i < 200; i++)
        {
            if (i == 57) team = "SWAT";
            var pos = new Vector3(100.123f, 2.5f, -30.07f + i * 0.01f);
            var bytes = WriteUpdate(w, sent, pos, rot, "Sam [4]", team, i);
            if (i == 0) first = bytes.Length;
            if (i == 151) steady = bytes.Length; // not a whole (every tenth) update
            if (i > 0 && rng.NextDouble() < 0.4) continue; // lost on the way (the first one arrives)
            r.Reset(bytes, default, seen);
            var p = r.ReadVector3();
            var q = r.ReadQuaternion();
            string name = r.ReadString(), t = r.ReadString();
            int n = r.ReadInt();
            bool flag = r.ReadBool();
            Assert.InRange(Vector3.Distance(p, pos), 0, 0.01f);
            // q and -q are the same rotation, so the sign of the dot product is ignored.
            Assert.InRange(MathF.Abs(Quaternion.Dot(q, rot)), 0.9999f, 1.0001f);
            Assert.Equal("Sam [4]", name);
            Assert.Equal(i, n);
            Assert.True(flag);
            // A team change shows as soon as one of its first three updates arrives.
            if (i >= 60) Assert.Equal(team, t);
        }
        Assert.True(steady < first - 15, $"steady update {steady} bytes, first {first}");
    }

    [Fact]
    public void Quantised_positions_and_rotations_round_trip_within_their_precision()
    {
        // In hundredths, 327.6 is 32760, just inside a signed 16-bit range, while 1000 is 100000
        // and far outside it, so small and large positions are both covered.
        var cases = new[] { Vector3.Zero, new Vector3(327.6f, -327.6f, 0.004f), new Vector3(1000, 5, -2000) };
        foreach (var v in cases)
        {
            var ww = new WireWriter();
            ValueCodec.WritePosition(ww, v);
            var rr = new WireReader(ww.Span);
            var back = (Vector3)ValueCodec.Read(ref rr)!;
            Assert.InRange(Vector3.Distance(back, v), 0, 0.006f);
        }
        var rng = new Random(9);
        for (int i = 0; i < 1000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
            var ww = new WireWriter();
            ValueCodec.WriteRotation(ww, q);
            Assert.Equal(8, ww.Length);
            var rr = new WireReader(ww.Span);
            var back = (Quaternion)ValueCodec.Read(ref rr)!;
            Assert.InRange(MathF.Abs(Quaternion.Dot(back, q)), 0.9999f, 1.0001f);
        }
    }
}
