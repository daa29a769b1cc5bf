using System.Buffers.Binary;
using Morrowcrate.Net.Demo;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>Demo files from someone else's machine: damaged or made to hurt the reader.</summary>
public sealed class DemoFuzzTests
{
    [Fact]
    public void Damaged_and_crafted_demos_are_refused_or_played_to_their_end_and_never_crash_the_reader()
    {
        // A short run here; bench's "demo-fuzz" runs as many cases as asked.
        var r = new DemoFuzz().Run(new DemoFuzz.Settings { Cases = 1000 });
        Assert.True(r.Failures.Count == 0, string.Join("\n\n", r.Failures.Take(5)));
        Assert.True(r.Refused > 0 && r.Played > 0 && r.StoppedEarly > 0, $"refused {r.Refused}, played {r.Played}, stopped early {r.StoppedEarly}");
    }

    private static byte[] Header(int claimedLength)
    {
        var w = new WireWriter();
        w.WriteBytes(DemoFormat.Magic);
        w.WriteUInt16(DemoFormat.FormatVersion);
        w.WriteString("2.0");
        w.WriteUInt16(Protocol.Version);
        w.WriteInt32(claimedLength);
        return w.Span.ToArray();
    }

    /// <summary>Files far smaller than what their lengths claim.</summary>
    public static TheoryData<string, byte[]> Liars
    {
        get
        {
            var data = new TheoryData<string, byte[]>();
            data.Add("header claims a megabyte", [.. Header(DemoFormat.MaxHeaderBytes), .. new byte[40]]);
            // A good header (empty body fails to parse, so use a real one) then a block claiming 8 MiB.
            var seed = DemoFuzz.RecordSeed();
            int n = BinaryPrimitives.ReadInt32LittleEndian(seed.AsSpan(14 + BinaryPrimitives.ReadUInt16LittleEndian(seed.AsSpan(10))));
            int headerEnd = 10 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(seed.AsSpan(10)) + 2 + 4 + n + 4;
            var block = new byte[DemoFormat.BlockHeadBytes + 16];
            DemoFuzz.WriteBlockHead(block, DemoBlockKind.Keyframe, 0, 1, DemoFormat.MaxBlockBytes, 1, DemoFormat.MaxBlockBytes);
            data.Add("a block claims eight megabytes", [.. seed.AsSpan(0, headerEnd), .. block]);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Liars))]
    public void A_length_past_the_end_of_the_file_is_refused_before_anything_is_allocated_for_it(string what, byte[] file)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<DemoRefusedException>(() => DemoReader.Open(new MemoryStream(file), "2.0", Protocol.Version, "liar.mcdemo"));
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 256 * 1024, $"{what}: {used} bytes allocated for a {file.Length}-byte file");
        Assert.Contains("byte ", e.Message);
        Assert.Contains("liar.mcdemo", e.Message);
    }
}
