namespace Morrowcrate.Platform.Rendering;

/// <summary>A texture the renderer draws a camera view into; shown like any texture.</summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(string name, int width, int height) : base(name, width, height) { }
    public override bool IsRenderTarget => true;
    /// <summary>Set to have the renderer draw into it again this frame.</summary>
    public bool NeedsRedraw { get; set; } = true;
}
