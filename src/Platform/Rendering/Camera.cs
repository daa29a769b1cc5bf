using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// A view into the scene from its object's position, looking along the object's forward (-Z).
/// Screen conversions take the window size in pixels. <see cref="WorldToScreen"/> answers in
/// pixels from the bottom-left corner (y up) with z the distance in front of the camera
/// (negative behind it); GUI code turns y into GUI rows with screen height − y.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 500f;
    /// <summary>Part of the window drawn into, in 0..1 of its width and height from the top-left.</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth;
    /// <summary>Bit per object layer drawn by this camera.</summary>
    public int CullingMask = ~((1 << Layers.Preview) | (1 << Layers.ViewModel));
    /// <summary>Marks the camera the game sees through (<see cref="Main"/>).</summary>
    public bool IsMain = true;
    /// <summary>Draw into this texture instead of the window (3D previews).</summary>
    public RenderTarget? Target;
    /// <summary>Clear to this colour before drawing; null draws the sky.</summary>
    public Rgba? Background;

    /// <summary>The live main camera of the current world, or null.</summary>
    public static Camera? Main => MainOf(World.Current);

    public static Camera? MainOf(World world)
    {
        Camera? best = null;
        var list = world.Service<CameraList>();
        if (list is null) return null;
        foreach (var c in list.Cameras)
            if (c.IsLive && c.IsMain && c.Target is null && (best is null || c.Depth > best.Depth)) best = c;
        return best;
    }

    protected internal override void OnActivated()
    {
        var w = Owner.World!;
        var list = w.Service<CameraList>();
        if (list is null) { list = new CameraList(); w.AddService(list); }
        if (!list.Cameras.Contains(this)) list.Cameras.Add(this);
    }

    protected internal override void OnDeactivated() => Owner.World?.Service<CameraList>()?.Cameras.Remove(this);

    public Vector3 Position => Placement.Position;
    public Vector3 Forward => Placement.Forward;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Placement;
            return Matrix4x4.CreateLookAt(p.Position, p.Position + p.Forward, p.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad, MathF.Max(aspect, 1e-3f), MathF.Max(Near, 1e-4f), MathF.Max(Far, Near + 1e-3f));

    /// <summary>Pixel rectangle of the viewport in a window (top-left origin).</summary>
    public Rect PixelRect(Vector2 screen) => new(Viewport.X * screen.X, Viewport.Y * screen.Y, Viewport.Width * screen.X, Viewport.Height * screen.Y);

    private float Aspect(Vector2 screen) { var r = PixelRect(screen); return r.Width / MathF.Max(r.Height, 1f); }

    public Matrix4x4 ViewProjection(Vector2 screen) => ViewMatrix * ProjectionMatrix(Aspect(screen));

    public Frustum Frustum(Vector2 screen) => new(ViewProjection(screen));

    /// <summary>Whether any part of the box may be seen (frustum test).</summary>
    public bool CanSee(in Aabb box, Vector2 screen) => Frustum(screen).Intersects(box);

    /// <summary>Screen point of a world point: x, y in pixels from the bottom-left; z = distance in front (negative behind).</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(screen));
        float depth = Vector3.Dot(world - Position, Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        var r = PixelRect(screen);
        float x = r.X + (nx + 1f) * 0.5f * r.Width;
        float yFromTop = r.Y + (1f - ny) * 0.5f * r.Height;
        return new Vector3(x, screen.Y - yFromTop, depth);
    }

    /// <summary>World point to GUI pixels (top-left origin); z as in <see cref="WorldToScreen"/>.</summary>
    public Vector3 WorldToGui(Vector3 world, Vector2 screen)
    {
        var s = WorldToScreen(world, screen);
        return new Vector3(s.X, screen.Y - s.Y, s.Z);
    }

    /// <summary>The ray through a screen point given in pixels from the bottom-left (as <see cref="WorldToScreen"/> returns).</summary>
    public ViewRay ScreenToRay(Vector2 point, Vector2 screen)
    {
        var r = PixelRect(screen);
        float yFromTop = screen.Y - point.Y;
        float nx = (point.X - r.X) / MathF.Max(r.Width, 1f) * 2f - 1f;
        float ny = 1f - (yFromTop - r.Y) / MathF.Max(r.Height, 1f) * 2f;
        Matrix4x4.Invert(ViewProjection(screen), out var inv);
        var nearP = Unproject(new Vector4(nx, ny, 0f, 1f), inv);
        var farP = Unproject(new Vector4(nx, ny, 1f, 1f), inv);
        var dir = farP - nearP;
        return new ViewRay(nearP, dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Forward);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var v = Vector4.Transform(ndc, inv);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
