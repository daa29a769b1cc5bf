namespace Morrowcrate.Platform.Rendering;

/// <summary>The live cameras of a world, kept by the cameras themselves.</summary>
public sealed class CameraList
{
    public readonly List<Camera> Cameras = new();
}
