namespace Morrowcrate.Net.Wire;

/// <summary>
/// The server time that opens every batch, in four bytes: tenths of a millisecond modulo 2^32 (the
/// count comes round every 4.97 days). A receiver takes the time nearest the last one it knew,
/// seeded by the whole time in the welcome, so the stamp stays exact however long the server runs.
/// </summary>
public static class ServerStamp
{
    public static uint Pack(double serverMs) => unchecked((uint)(long)Math.Round(serverMs * 10));

    /// <summary>The time <paramref name="stamp"/> stands for that lies nearest <paramref name="nearMs"/>.</summary>
    public static double Unpack(uint stamp, double nearMs)
    {
        long near = (long)Math.Round(nearMs * 10);
        int step = unchecked((int)(stamp - (uint)near));
        return (near + step) / 10.0;
    }
}
