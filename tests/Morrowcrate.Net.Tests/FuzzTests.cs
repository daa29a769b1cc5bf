namespace Morrowcrate.Net.Tests;

[CollectionDefinition(Alone, DisableParallelization = true)]
public sealed class AloneCollection
{
    /// <summary>Tests that measure the process's memory run by themselves, after the others.</summary>
    public const string Alone = "alone";
}

/// <summary>
/// A million random and mutated frames from several hostile members (seeded, reproducible): the
/// server never fails, drops the senders for their faults, the members of another room notice
/// nothing, and once the attackers are gone the server's memory is back where it was. The long
/// form runs from bench/ (`fuzz FRAMES SEED`).
/// </summary>
[Collection(AloneCollection.Alone)]
public sealed class FuzzTests
{
    [Fact]
    public void A_million_hostile_frames_never_break_the_server_or_disturb_another_room()
    {
        var r = new ServerFuzz().Run(new ServerFuzz.Settings { Frames = 1_000_000 });

        Assert.True(r.FramesSent >= 1_000_000);
        Assert.True(r.VictimsInRoom, "an honest member was disconnected or heard calls out of order");
        Assert.Equal(2, r.VictimRoomSize);
        Assert.Equal(r.HonestCalls, r.HonestCallsSeen);
        Assert.Equal(r.HonestCalls, r.Score);
        Assert.True(r.Kicks > 1000, $"only {r.Kicks} hostile peers were dropped");
        // Every fault was caught as the sender's: no handler of the server failed on its own.
        Assert.Equal(0, r.ServerErrors);
        // The attackers and their rooms are gone, and so is what they cost.
        Assert.Equal((2, 1), (r.PeersAfter, r.RoomsAfter));
        Assert.True(r.BytesAfter <= r.BytesBefore * 1.10, $"memory {r.BytesBefore / 1024} KiB before the attack, {r.BytesAfter / 1024} KiB after");
    }
}
