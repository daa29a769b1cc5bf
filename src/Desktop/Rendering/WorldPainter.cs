/*
 * Turns one world into one frame of raylib draw calls. Paint loads GPU resources on first use,
 * redraws previews into their own targets, then fills the background, draws the scene and finally
 * the view models. The passes share mutable state: SetSpot picks the current shader pair and must
 * run before SetFrame and the mesh draws, and the opaque DrawChunks call fills the region list
 * that the see-through call reuses. Meshes and shaders are owned here and freed in Dispose, while
 * ordinary textures come from the shared cache.
 */
using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;
using Raylib_cs;
using EngineCamera = Morrowcrate.Platform.Rendering.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Morrowcrate.Desktop.Rendering;

/// <summary>
/// Draws a world's 3D view through its main camera: sky gradient, voxel chunks from uploaded
/// meshes (frustum and distance culled), box and mesh renderers, blob shadows, decals,
/// particles and tracers, see-through blocks, then the first-person view-model pass on a
/// cleared depth buffer. Also renders 3D preview targets that asked for a redraw.
/// </summary>
public sealed unsafe class WorldPainter : Hosting.IWindowPainter
{
    private readonly TextureCache _textures;
    // The programs of the pass being drawn: the plain pair, or the torch pair while a torch is lit.
    private SceneShader? _shader, _cutShader;
    /// <summary>
    /// Both pairs stay loaded, so a torch going on or off swaps references and compiles nothing.
    /// </summary>
    private SceneShader? _plainShader, _plainCutShader, _torchShader, _torchCutShader;
    /// <summary>
    /// The chunk material uses the same shader as the opaque one but also carries the corner
    /// shading image.
    /// </summary>
    private RlMaterial _material, _cutMaterial, _chunkMaterial;
    private Texture2D _shadeTexture;
    /// <summary>
    /// The volume whose pixels _shadeTexture holds: another instance means a whole new upload, the
    /// same one only its changed box.
    /// </summary>
    private BlockShadeVolume? _shadeOf;
    private GpuMesh? _cube;
    private BoxBatch? _boxes;
    /// <summary>
    /// Upload writes an entry even when both halves are null, so a region without faces still has a
    /// key to look up.
    /// </summary>
    private readonly Dictionary<int, (GpuMesh? Opaque, GpuMesh? Clear)> _regionMeshes = new();
    private ChunkRegions? _regions;
    /// <summary>
    /// Scratch geometry and group starts, refilled for one region at a time.
    /// </summary>
    private readonly MeshData _gatherOpaque = new(), _gatherClear = new();
    private readonly List<int> _opaqueStarts = new(), _clearStarts = new();
    /// <summary>
    /// Read by _memberShown, so it must be set before a grouped draw that uses that callback.
    /// </summary>
    private int _drawRegion;
    private readonly List<int> _members = new();
    private readonly Func<int, bool> _memberShown;
    /// <summary>
    /// Keyed by reference, so two MeshData with equal contents get a mesh each; the version tells
    /// when an entry is out of date.
    /// </summary>
    private readonly Dictionary<MeshData, (GpuMesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Regions in view, nearest first, filled by the opaque chunk pass and read again by the
    /// see-through pass of the same frame.
    /// </summary>
    private readonly List<int> _visible = new();
    private VoxelWorldView? _view;
    private Texture2D _white, _blob, _hole, _puff;
    private bool _ready;

    public WorldPainter(TextureCache textures)
    {
        _textures = textures;
        // One delegate serves all draws because the region travels through _drawRegion, so no
        // closure is allocated per region.
        _memberShown = member => _regions!.IsMemberVisible(_drawRegion, member);
    }

    /// <summary>Chunk regions drawn last frame and draw calls made (for the frame-time benchmark).</summary>
    public int ChunksDrawn { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Needs an open graphics context, so it runs from the first Paint and not from the
    /// constructor. UseShaders has to come after the shaders and materials exist, because it
    /// assigns the former to the latter.
    /// </summary>
    private void Load()
    {
        _plainShader = new SceneShader(cutout: false);
        _plainCutShader = new SceneShader(cutout: true);
        _torchShader = new SceneShader(cutout: false, torch: true);
        _torchCutShader = new SceneShader(cutout: true, torch: true);
        _material = Raylib.LoadMaterialDefault();
        _cutMaterial = Raylib.LoadMaterialDefault();
        _chunkMaterial = Raylib.LoadMaterialDefault();
        UseShaders(torch: false);
        var cube = new MeshData();
        // A unit cube around the origin, so the scale in a draw transform is directly the size of
        // the box.
        cube.AddBox(new Vector3(-0.5f), new Vector3(0.5f), Rgba.White);
        _cube = new GpuMesh(cube);
        _boxes = new BoxBatch();
        _white = _textures.Get(Texture.Solid("white", Rgba.White));
        _blob = _textures.Get(Radial("blob", 64, 0.0f, Rgba.Black));
        _hole = _textures.Get(Radial("hole", 32, 0.55f, Rgba.White));
        _puff = _textures.Get(Radial("puff", 32, 0.2f, Rgba.White));
        _ready = true;
    }

    /// <summary>A soft round spot: opaque inside <paramref name="core"/> (0..1 of the radius), fading to the edge.</summary>
    private static Texture Radial(string name, int size, float core, Rgba colour)
    {
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Pixel centres are mapped to -1..1, so r reaches 1 near the middle of each side and
            // the corners come out transparent. With size 64, x = 0 gives dx = 0.5 / 64 * 2 - 1 =
            // -0.984.
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Alpha falls linearly from the core to the rim and is squared when stored, for a
            // softer edge: core 0.2 and r = 0.6 give 1 - 0.4 / 0.8 = 0.5, stored as 0.25. The
            // lower bound keeps a core of 1 from dividing by zero.
            float a = r <= core ? 1f : Math.Clamp(1f - (r - core) / MathF.Max(1f - core, 1e-3f), 0f, 1f);
            t[x, y] = colour.WithAlpha(a * a);
        }
        return t;
    }

    public void Paint(World world, float frameSeconds)
    {
        if (!_ready) Load();
        // Reset before the previews, so their draws are counted too.
        DrawCalls = 0;
        // 3D previews in the UI draw whether or not the scene has a main camera (a menu may have none).
        RenderPreviews(world);
        var camera = EngineCamera.MainOf(world);
        // The window is cleared even without a camera, or old buffer contents would show.
        if (camera is null) { Raylib.ClearBackground(Color.Black); return; }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var screen = new Vector2(w, h);
        var settings = RenderSettings.Of(world);
        var quality = QualitySettings.Of(world);
        if (camera.Background is { } bg) Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, bg.A));
        else DrawSky(camera, screen, settings);
        DrawScene(world, camera, screen, settings, quality, camera.CullingMask);
        DrawViewModels(world, camera, screen, settings);
    }

    /// <summary>
    /// Sky gradient from the top of the screen down to the horizon; below it a plain clear in the
    /// horizon colour, which the ground covers anyway (a full-screen gradient would shade every
    /// pixel twice on software GL).
    /// </summary>
    private static void DrawSky(EngineCamera camera, Vector2 screen, RenderSettings settings)
    {
        // With fog on, its colour replaces the horizon colour, so distant ground fades into the
        // sky behind it without a seam.
        var horizonColour = ToColor(settings.FogEnabled ? settings.FogColour : settings.SkyHorizon);
        Raylib.ClearBackground(horizonColour);
        var p = camera.Placement;
        var flat = new Vector3(p.Forward.X, 0, p.Forward.Z);
        float horizon = screen.Y;
        if (flat.LengthSquared() > 1e-6f)
        {
            // The horizon row is where a point 1000 units ahead at eye height lands on the screen.
            // If the projection gives no positive depth or no finite row, the default stays and
            // the gradient covers the full height.
            var g = camera.WorldToGui(p.Position + Vector3.Normalize(flat) * 1000f, screen);
            if (g.Z > 0 && float.IsFinite(g.Y)) horizon = Math.Clamp(g.Y, 0f, screen.Y);
        }
        else if (p.Forward.Y < 0) horizon = 0f; // straight down: no sky
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)MathF.Ceiling(horizon), ToColor(settings.SkyTop), horizonColour);
    }

    /// <summary>Draws with the torch pair or the plain pair from here on.</summary>
    private void UseShaders(bool torch)
    {
        // A torch program that failed to build falls back to the plain one (no torch light, nothing else lost).
        bool lit = torch && _torchShader!.IsValid && _torchCutShader!.IsValid;
        _shader = lit ? _torchShader : _plainShader;
        _cutShader = lit ? _torchCutShader : _plainCutShader;
        // When the chosen program is not valid, the material keeps the shader it already had, so
        // geometry still draws through that one.
        if (_shader!.IsValid) _material.Shader = _chunkMaterial.Shader = _shader.Shader;
        if (_cutShader!.IsValid) _cutMaterial.Shader = _cutShader.Shader;
    }

    /// <summary>Chooses the programs for the torch <paramref name="spot"/> (or none) and sets it on them.</summary>
    private void SetSpot(SpotLight? spot)
    {
        // The programs are chosen first because the spot must be set on the pair that will draw.
        UseShaders(torch: spot is not null);
        _shader!.SetSpot(spot);
        _cutShader!.SetSpot(spot);
    }

    private void DrawScene(World world, EngineCamera camera, Vector2 screen, RenderSettings settings, QualitySettings quality, int mask)
    {
        var p = camera.Placement;
        // The nearer of the preset's distance and the camera's far plane. The clip plane below
        // lies 16 units beyond it, and at least 1 beyond the near plane so that the projection
        // stays valid.
        float drawDistance = MathF.Min(quality.Current.DrawDistance, camera.Far);
        GpuState.BeginCamera(p.Position, p.Position + p.Forward, p.Up, camera.FieldOfView, screen.X / MathF.Max(1, screen.Y), camera.Near, MathF.Max(camera.Near + 1, drawDistance + 16));
        SetSpot(SpotLight.Nearest(world, p.Position));
        _shader!.SetFrame(settings, p.Position, drawDistance);
        _cutShader!.SetFrame(settings, p.Position, drawDistance);
        var frustum = camera.Frustum(screen);
        // The order matters: opaque chunks and renderers fill the depth buffer, then shadows,
        // decals, tracers and particles are drawn over them, and see-through blocks come last to
        // blend with what is already there.
        DrawChunks(world, p.Position, frustum, drawDistance, quality, seeThrough: false);
        DrawRenderers(world, frustum, mask, viewModelPass: false);
        // Used just for the particle billboards; the matrices were set by BeginCamera above.
        var cam3 = new Camera3D(p.Position, p.Position + p.Forward, p.Up, camera.FieldOfView, CameraProjection.Perspective);
        if (quality.BlobShadows) DrawShadows(world);
        DrawDecals(world);
        DrawTracers(world);
        DrawParticles(world, cam3);
        DrawChunks(world, p.Position, frustum, drawDistance, quality, seeThrough: true);
        GpuState.EndCamera();
    }

    /// <summary>
    /// The opaque call must come before the see-through one in a frame: it updates the view,
    /// collects the visible regions and uploads the stale ones, and the second call draws from the
    /// same list and meshes.
    /// </summary>
    private void DrawChunks(World world, Vector3 eye, in Frustum frustum, float drawDistance, QualitySettings quality, bool seeThrough)
    {
        var view = world.Service<VoxelWorldView>();
        if (view is null) return;
        if (!ReferenceEquals(view, _view))
        {
            // A new map: mesh it all now on every core rather than a few chunks per frame.
            DropChunks();
            _view = view;
            _regions = new ChunkRegions(view);
            view.AmbientOcclusion = quality.Current.AmbientOcclusion;
            // Corner shading in the shader: faces merge across shading (Township: 40 % fewer quads).
            view.ShadeInShader = _shader!.IsValid;
            view.RebuildAll(parallel: true);
        }
        var regions = _regions!;
        if (!seeThrough)
        {
            view.RemeshBudget = quality.Current.RemeshBudget;
            view.AmbientOcclusion = quality.Current.AmbientOcclusion;
            if (view.StaleCount > 256) view.RebuildAll(parallel: true); // a whole new map or a preset change
            else view.Update(eye);
            // Regions nearest first, so hidden fragments are rejected before shading.
            regions.CollectVisible(frustum, eye, drawDistance, _visible);
            // A stale region out of view waits until it is seen. The lookup further down needs an
            // entry for each visible region, so one that was not uploaded yet must report as stale
            // here.
            foreach (int r in _visible) if (regions.IsStale(r)) Upload(regions, r);
            ChunksDrawn = _visible.Count;
        }
        // Corner shading is for the opaque pass with ambient occlusion on; otherwise shade is null
        // and the material without the shading image is used.
        var shade = !seeThrough && view.AmbientOcclusion ? view.ShadeVolume : null;
        if (shade is not null) UploadShade(shade);
        var material = seeThrough ? _cutMaterial : shade is not null ? _chunkMaterial : _material;
        var shader = seeThrough ? _cutShader! : _shader!;
        SetTexture(material, _textures.Get(view.Atlas.Texture));
        shader.SetTiling(view.Atlas.TileUv, tiled: true);
        shader.SetUnlit(false);
        shader.SetCornerShading(shade);
        SetColour(material, Rgba.White);
        if (seeThrough) { Rlgl.DisableBackfaceCulling(); Raylib.BeginBlendMode(BlendMode.Alpha); }
        foreach (int r in _visible)
        {
            var gpu = _regionMeshes[r];
            // See-through faces are drawn from both sides (water and glass are seen from inside too).
            var mesh = seeThrough ? gpu.Clear : gpu.Opaque;
            if (mesh is null) continue;
            // Only the region's chunks in view: a region seen from inside spans far more than the frustum.
            _drawRegion = r;
            if (seeThrough) DrawCalls += mesh.DrawGroups(material, _memberShown);
            else
            {
                // Opaque chunks nearest first inside the region too: hidden faces fail the depth test unshaded.
                regions.CollectVisibleMembers(r, eye, _members);
                DrawCalls += mesh.DrawGroups(material, _members);
            }
        }
        if (seeThrough) { Raylib.EndBlendMode(); Rlgl.EnableBackfaceCulling(); }
        // Tiling and corner shading outlive the draw, and the renderers drawn later share these
        // programs, so both are put back.
        shader.SetTiling(Vector2.One, tiled: false);
        shader.SetCornerShading(null);
    }

    /// <summary>Puts the corner shading image on the GPU (whole for a new map, the changed cells' rows after an edit).</summary>
    private void UploadShade(BlockShadeVolume shade)
    {
        if (!ReferenceEquals(shade, _shadeOf))
        {
            if (_shadeTexture.Id != 0) Raylib.UnloadTexture(_shadeTexture);
            fixed (byte* pixels = shade.Pixels)
            {
                var image = new Image { Data = pixels, Width = shade.Width, Height = shade.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _shadeTexture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_shadeTexture, TextureFilter.Point);
            // The shading image travels in the metalness slot because the albedo slot holds the
            // block atlas.
            _chunkMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadeTexture;
            _shadeOf = shade;
            // The whole image has just been sent, so the pending box is taken and dropped, or the
            // next call would send it again.
            shade.TakeDirty(out _);
            return;
        }
        if (!shade.TakeDirty(out var box)) return;
        // One rectangle per layer: the changed cells' x by z span in that layer's tile.
        int w = box.X1 - box.X0 + 1, h = box.Z1 - box.Z0 + 1;
        // The box bounds are inclusive, hence the + 1 above: X0 = 4, X1 = 6 and Z0 = Z1 = 9 give w
        // = 3, h = 1 and 12 bytes. The same buffer is refilled for each layer.
        var rows = new byte[w * h * 4];
        for (int y = box.Y0; y <= box.Y1; y++)
        {
            // Rows lie a full image width apart in the volume, but the texture update reads its
            // rectangle as consecutive rows, so they are packed together first.
            for (int z = 0; z < h; z++)
                Array.Copy(shade.Pixels, shade.PixelOffset(box.X0, y, box.Z0 + z), rows, z * w * 4, w * 4);
            // Turns a byte offset into a pixel index, then into column and row: with a width of
            // 256, offset 2088 is pixel 522, which is column 10 of row 2.
            int first = shade.PixelOffset(box.X0, y, box.Z0) / 4;
            var rect = new Rectangle(first % shade.Width, first / shade.Width, w, h);
            fixed (byte* p = rows) Raylib.UpdateTextureRec(_shadeTexture, rect, p);
        }
    }

    /// <summary>Gathers a region's chunk meshes and uploads them as one opaque and one see-through mesh.</summary>
    private void Upload(ChunkRegions regions, int region)
    {
        // The old meshes are freed first, as overwriting the entry would leave their GPU buffers
        // without an owner.
        if (_regionMeshes.TryGetValue(region, out var old))
        {
            old.Opaque?.Dispose();
            old.Clear?.Dispose();
        }
        regions.Gather(region, _gatherOpaque, _gatherClear, _opaqueStarts, _clearStarts);
        _regionMeshes[region] = (_gatherOpaque.IsEmpty ? null : new GpuMesh(_gatherOpaque, _opaqueStarts), _gatherClear.IsEmpty ? null : new GpuMesh(_gatherClear, _clearStarts));
    }

    private void DropChunks()
    {
        foreach (var (opaque, clear) in _regionMeshes.Values)
        {
            opaque?.Dispose();
            clear?.Dispose();
        }
        _regionMeshes.Clear();
        _regions = null;
    }

    /// <summary>
    /// Draws the live, visible renderers of one pass. In the view-model pass the layer alone
    /// decides, which is why that caller can pass a default frustum and a mask of 0. Plain boxes
    /// are gathered into a batch and the rest is drawn one by one, so boxes may appear later than
    /// their place in the list; for opaque geometry the depth test makes that harmless.
    /// </summary>
    private void DrawRenderers(World world, in Frustum frustum, int mask, bool viewModelPass)
    {
        var list = world.Service<RenderList>();
        if (list is null) return;
        _shader!.SetTiling(Vector2.One, tiled: false);
        _cutShader!.SetTiling(Vector2.One, tiled: false);
        foreach (var r in list.Renderers)
        {
            if (!r.Visible || !r.IsLive) continue;
            int layer = r.Owner.Layer;
            // Other passes test the layer's bit in the mask: layer 3 is drawn when mask & 8 is not
            // zero.
            if (viewModelPass ? layer != Layers.ViewModel : (mask & (1 << layer)) == 0) continue;
            if (!viewModelPass && !frustum.Intersects(r.WorldBounds)) continue;
            var mat = r.EffectiveMaterial;
            // Boxes can share a batch when they differ only in transform and colour; a texture,
            // unlit drawing or transparency needs material or shader state of its own.
            if (r is BoxRenderer && mat.MainTexture is null && !mat.Unlit && !mat.Transparent)
            {
                // A full batch is drawn before the next box is added, so that Add has room.
                if (_boxes!.IsFull) DrawCalls += FlushBoxes();
                _boxes.Add(r.DrawTransform, mat.FinalColour);
                continue;
            }
            // A mesh renderer without a mesh, or with an empty one, gives null and is skipped.
            GpuMesh? mesh = r switch
            {
                BoxRenderer => _cube,
                MeshRenderer mr when mr.Mesh is { IsEmpty: false } data => MeshFor(data, mr.MeshVersion),
                _ => null,
            };
            if (mesh is null) continue;
            var material = mat.Transparent ? _cutMaterial : _material;
            // White replaces a missing texture, so the material colour shows unchanged when the
            // two are multiplied.
            SetTexture(material, mat.MainTexture is { } t ? _textures.Get(t) : _white);
            SetColour(material, mat.FinalColour);
            (mat.Transparent ? _cutShader : _shader).SetUnlit(mat.Unlit);
            if (mat.Transparent) Raylib.BeginBlendMode(BlendMode.Alpha);
            // System.Numerics keeps the translation in the last row while raylib expects it in the
            // last column, so the matrix is transposed.
            mesh.Draw(material, Matrix4x4.Transpose(r.DrawTransform));
            if (mat.Transparent) Raylib.EndBlendMode();
            DrawCalls += mesh.PartCount;
        }
        // Unlit outlives the draw that set it, so both shaders are reset for the passes that
        // follow.
        _shader.SetUnlit(false);
        _cutShader.SetUnlit(false);
        // Draws the boxes still waiting; left in the batch, they would come out in a later pass.
        DrawCalls += FlushBoxes();
    }

    /// <summary>
    /// The loop in DrawRenderers uses _material for other meshes too, so texture, colour and unlit
    /// state are set again for each flush. Returns the amount to add to DrawCalls, 0 for an empty
    /// batch.
    /// </summary>
    private int FlushBoxes()
    {
        if (_boxes is null || _boxes.Count == 0) return 0;
        SetTexture(_material, _white);
        SetColour(_material, Rgba.White);
        _shader!.SetUnlit(false);
        return _boxes.Flush(_material);
    }

    /// <summary>
    /// Reuses the mesh while the version matches and otherwise replaces it. For data not seen
    /// before, e is default and its Mesh null, so nothing is disposed.
    /// </summary>
    private GpuMesh MeshFor(MeshData data, int version)
    {
        if (_meshes.TryGetValue(data, out var e) && e.Version == version) return e.Mesh;
        e.Mesh?.Dispose();
        var g = new GpuMesh(data);
        _meshes[data] = (g, version);
        return g;
    }

    private void DrawShadows(World world)
    {
        var list = world.Service<RenderList>();
        var grid = world.Service<VoxelWorldView>()?.Grid;
        if (list is null || list.Shadows.Count == 0) return;
        // Sends out what raylib has queued before raw quads with their own texture begin.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in list.Shadows)
        {
            if (!s.IsLive) continue;
            var pos = s.Placement.Position;
            // Without a voxel grid the ground is taken to be y = 0.
            float ground = 0f;
            if (grid is not null)
            {
                // Floor is needed because a plain cast rounds toward zero: -0.5 must give cell -1,
                // not 0. A negative result means no ground, so no shadow; otherwise the surface is
                // the top of the block, one above its index.
                int top = grid.TopSolid((int)MathF.Floor(pos.X), (int)MathF.Floor(pos.Z), (int)MathF.Floor(pos.Y));
                if (top < 0) continue;
                ground = top + 1;
            }
            float height = pos.Y - ground;
            // Feet up to half a unit below the surface keep their shadow, and above MaxHeight it
            // is gone.
            if (height < -0.5f || height > s.MaxHeight) continue;
            // A shadow gets fainter and wider with height: at height 1 with MaxHeight 4 and Radius
            // 0.5, fade is 0.75 and r is 0.575.
            float fade = 1f - Math.Clamp(height / s.MaxHeight, 0f, 1f);
            float r = s.Radius * (1f + height * 0.15f);
            Rlgl.Color4ub(255, 255, 255, (byte)(255 * s.Strength * fade));
            // Lifted slightly, since a quad in the same plane as the ground would flicker in the
            // depth test.
            float y = ground + 0.02f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - r, y, pos.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - r, y, pos.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + r, y, pos.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + r, y, pos.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawDecals(World world)
    {
        var pool = world.Service<DecalPool>();
        if (pool is null || pool.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_hole.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < pool.Count; i++)
        {
            var d = pool[i];
            var n = d.Normal;
            // t and b span the decal's plane. The helper axis must not be parallel to the normal,
            // or the cross product is zero and normalising it gives NaN, so X replaces Y for steep
            // normals: n = (0, 1, 0) gives t = (0, 0, -1) times Size. b takes its length from t,
            // so the normal must have unit length for a square decal.
            var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * d.Size;
            var b = Vector3.Cross(n, t);
            Rlgl.Color4ub(d.Colour.R, d.Colour.G, d.Colour.B, (byte)(d.Colour.A * d.Opacity));
            Quad(d.Position, t, b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// t and b are half extents, so a decal of Size 0.1 is 0.2 wide. The corners run
    /// counter-clockwise seen from the side t × b points to, so that side survives backface
    /// culling.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 t, Vector3 b)
    {
        Vector3 p0 = c - t - b, p1 = c + t - b, p2 = c + t + b, p3 = c - t + b;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    private static void DrawTracers(World world)
    {
        var lines = world.Service<TracerLines>();
        if (lines is null) return;
        foreach (var l in lines.Live)
            Raylib.DrawLine3D(l.From, l.To, new Color(l.Colour.R, l.Colour.G, l.Colour.B, (byte)(l.Colour.A * l.Opacity)));
    }

    private void DrawParticles(World world, Camera3D cam)
    {
        var ps = world.Service<ParticleSystem>();
        if (ps is null || ps.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Only depth writes are turned off, so overlapping puffs blend and do not cut each other
        // out.
        Rlgl.DisableDepthMask();
        // One pass per blend mode, with each particle drawn in the pass that matches it, so the
        // mode does not change per particle.
        foreach (bool additive in new[] { false, true })
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var p in ps.Live)
            {
                if (p.Additive != additive) continue;
                var c = p.Colour;
                Raylib.DrawBillboard(cam, _puff, p.Position, p.Size, new Color(c.R, c.G, c.B, c.A));
            }
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawViewModels(World world, EngineCamera camera, Vector2 screen, RenderSettings settings)
    {
        var list = world.Service<RenderList>();
        // Checked first, so a frame without view models leaves the depth buffer alone.
        if (list is null || !list.Renderers.Exists(r => r.IsLive && r.Visible && r.Owner.Layer == Layers.ViewModel)) return;
        // With depth cleared, the weapon covers the world even where it would reach into a wall,
        // while its own parts still hide each other correctly. The near plane of 0.01 keeps parts
        // close to the eye from being cut off.
        GpuState.ClearDepth();
        var p = camera.Placement;
        GpuState.BeginCamera(p.Position, p.Position + p.Forward, p.Up, ViewModelFieldOfView, screen.X / MathF.Max(1, screen.Y), 0.01f, 20f);
        SetSpot(SpotLight.Nearest(world, p.Position));
        // The distance of 1000 lies far beyond this pass's far plane of 20, so no view model gets
        // near it.
        _shader!.SetFrame(settings, p.Position, 1000f);
        _cutShader!.SetFrame(settings, p.Position, 1000f);
        DrawRenderers(world, default, 0, viewModelPass: true);
        GpuState.EndCamera();
    }

    /// <summary>Field of view of the first-person pass, independent of zoom so the weapon keeps its size.</summary>
    public float ViewModelFieldOfView { get; set; } = 55f;

    private void RenderPreviews(World world)
    {
        var cams = world.Service<CameraList>();
        if (cams is null) return;
        foreach (var c in cams.Cameras)
        {
            // A target is drawn only on request and the flag is cleared at the end, so its last
            // image stays until another redraw is asked for.
            if (c.Target is not { NeedsRedraw: true } target || !c.IsLive) continue;
            var rt = _textures.Target(target);
            Raylib.BeginTextureMode(rt);
            // Without a background colour the target is cleared to zero alpha, so the UI behind
            // can show around the model.
            var bg = c.Background ?? new Rgba(0, 0, 0, 0);
            Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, bg.A));
            var settings = RenderSettings.Of(world);
            var p = c.Placement;
            GpuState.BeginCamera(p.Position, p.Position + p.Forward, p.Up, c.FieldOfView, target.Width / (float)target.Height, c.Near, c.Far);
            // The settings belong to the whole world, so fog is off only while SetFrame reads them
            // and is restored before the main scene uses them.
            bool fog = settings.FogEnabled;
            settings.FogEnabled = false;
            SetSpot(null);
            _shader!.SetFrame(settings, p.Position, c.Far);
            _cutShader!.SetFrame(settings, p.Position, c.Far);
            settings.FogEnabled = fog;
            DrawRenderers(world, c.Frustum(new Vector2(target.Width, target.Height)), c.CullingMask, viewModelPass: false);
            GpuState.EndCamera();
            Raylib.EndTextureMode();
            target.NeedsRedraw = false;
        }
    }

    /// <summary>
    /// The material struct is passed by value, but Maps points to native memory that copies share,
    /// so the write reaches the caller's material.
    /// </summary>
    private static void SetTexture(RlMaterial m, Texture2D t) => m.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
    private static void SetColour(RlMaterial m, Rgba c) => m.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);
    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The white, blob, hole and puff textures belong to the cache and are left alone, while the
    /// shading image was loaded here and is unloaded here. _shader and _cutShader only alias two of
    /// the four programs, so they are cleared, not disposed a second time.
    /// </summary>
    public void Dispose()
    {
        DropChunks();
        foreach (var (m, _) in _meshes.Values) m.Dispose();
        _meshes.Clear();
        _cube?.Dispose();
        _boxes?.Dispose();
        _plainShader?.Dispose();
        _plainCutShader?.Dispose();
        _torchShader?.Dispose();
        _torchCutShader?.Dispose();
        _shader = _cutShader = null;
        if (_shadeTexture.Id != 0) Raylib.UnloadTexture(_shadeTexture);
        _shadeTexture = default;
        _shadeOf = null;
        _ready = false;
    }
}
