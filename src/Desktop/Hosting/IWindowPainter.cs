using Morrowcrate.Platform;

namespace Morrowcrate.Desktop.Hosting;

/// <summary>Draws part of a frame into the open window. Painters run in the order they were added, before the GUI pass.</summary>
public interface IWindowPainter : IDisposable
{
    void Paint(World world, float frameSeconds);
}
