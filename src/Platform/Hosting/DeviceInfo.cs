namespace Morrowcrate.Platform.Hosting;

/// <summary>What kind of device the game runs on. The desktop build is neither a phone nor a web page.</summary>
public sealed class DeviceInfo
{
    public bool IsPhone { get; init; }
    public bool IsWeb { get; init; }

    /// <summary>The world's device (a desktop when none was installed).</summary>
    public static DeviceInfo Of(World world)
    {
        var d = world.Service<DeviceInfo>();
        if (d is null) { d = new DeviceInfo(); world.AddService(d); }
        return d;
    }
}
