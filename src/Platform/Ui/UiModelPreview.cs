using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// A 3D view inside a UI rectangle: renders <see cref="Model"/> (moved to the preview layer, so
/// the main camera never shows it) into a texture shown by the <see cref="UiImage"/> on the same
/// object. It redraws when told (<see cref="Redraw"/>) after the model changes, and every frame
/// while it spins.
/// </summary>
public sealed class UiModelPreview : Component
{
    public int PixelWidth = 512;
    public int PixelHeight = 512;
    public Rgba Background = new(0, 0, 0, 0);
    public float FieldOfView = 30f;
    /// <summary>Degrees per second the camera circles the model (0 holds still).</summary>
    public float Spin;
    /// <summary>While spinning, the least real time between two pictures (0 draws every frame).</summary>
    public float SpinRedrawSeconds;
    public float Yaw = 25f;
    public float Pitch = -10f;

    [NotCopied] private SceneObject? _model;
    [NotCopied] private Camera? _camera;
    [NotCopied] private RenderTarget? _target;
    [NotCopied] private double _lastSpinDraw = double.NegativeInfinity;

    public RenderTarget? Target => _target;
    public Camera? PreviewCamera => _camera;

    /// <summary>The shown model; setting it moves its hierarchy to the preview layer and frames it.</summary>
    public SceneObject? Model
    {
        get => _model;
        set
        {
            _model = value;
            if (value is not null) SetLayer(value, Layers.Preview);
            Redraw();
        }
    }

    /// <summary>Asks for a fresh picture on the next frame.</summary>
    public void Redraw()
    {
        if (_target is not null) _target.NeedsRedraw = true;
    }

    protected internal override void OnActivated()
    {
        _target ??= new RenderTarget($"preview:{Owner.Name}", Math.Clamp(PixelWidth, 16, 2048), Math.Clamp(PixelHeight, 16, 2048));
        if (_camera is null || _camera.IsDestroyed)
        {
            var camObj = SceneObject.Create(Owner.World!, $"{Owner.Name} Preview Camera");
            _camera = camObj.Add<Camera>();
            _camera.IsMain = false;
            _camera.Target = _target;
            _camera.CullingMask = 1 << Layers.Preview;
            _camera.FieldOfView = FieldOfView;
            _camera.Near = 0.05f;
            _camera.Far = 100f;
        }
        _camera.Owner.SetActive(true);
        if (Get<UiImage>() is { } img) img.Texture = _target;
        Frame();
        Redraw();
    }

    protected internal override void OnDeactivated() => _camera?.Owner.SetActive(false);

    protected internal override void OnFrame()
    {
        if (Spin != 0f)
        {
            Yaw += Spin * World.Clock.RealDelta;
            double now = World.Clock.RealTime;
            if (now - _lastSpinDraw >= SpinRedrawSeconds)
            {
                _lastSpinDraw = now;
                Redraw();
            }
        }
        if (_target?.NeedsRedraw == true) Frame();
    }

    protected internal override void OnRemoved()
    {
        if (_camera is not null) SceneObject.Destroy(_camera.Owner);
    }

    /// <summary>Points the preview camera at the model's bounds from <see cref="Yaw"/> and <see cref="Pitch"/>.</summary>
    public void Frame()
    {
        if (_camera is null || _model is null || _model.IsDestroyed) return;
        var bounds = Aabb.Empty;
        foreach (var r in _model.GetAllInChildren<Renderer>(includeInactive: false)) bounds = bounds.Union(r.WorldBounds);
        if (bounds.IsEmpty) bounds = new Aabb(_model.Placement.Position - Vector3.One, _model.Placement.Position + Vector3.One);
        float radius = MathF.Max(0.25f, bounds.Size.Length() * 0.5f);
        float distance = radius / MathF.Sin(FieldOfView * 0.5f * MathX.Deg2Rad) * 1.05f;
        var dir = Vector3.Transform(MathX.Forward, MathX.Euler(Pitch, Yaw));
        _camera.Placement.Position = bounds.Center - dir * distance;
        _camera.Placement.Rotation = MathX.LookRotation(dir);
        _camera.FieldOfView = FieldOfView;
        _camera.Background = Background;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Placement.ChildList) SetLayer(c.Owner, layer);
    }
}
