using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

public sealed class ServerStampTests
{
    public static TheoryData<double, double> Times => new()
    {
        // server time, what the receiver knew last (ms)
        { 0, 0 },
        { 12_345.6, 12_000 },
        { 12_000, 12_345.6 },                       // a batch older than the last one known
        { 429_496_729.5, 429_496_000 },             // just before the count comes round (4.97 days)
        { 429_496_730.1, 429_496_729.5 },           // just after
        { 10 * 86_400_000.0 + 0.3, 10 * 86_400_000.0 - 2_000 }, // a server ten days up
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void A_stamp_reads_back_to_the_server_time_near_the_last_one_known(double serverMs, double knownMs)
    {
        double back = ServerStamp.Unpack(ServerStamp.Pack(serverMs), knownMs);
        Assert.InRange(back, serverMs - 0.051, serverMs + 0.051);
    }
}
