/*
 * Tests the timed visual effects, the remeshing budget of the voxel view, and the quality, display
 * and fog settings. The effect containers share one pattern: adding fills them, and Step moves
 * time forward in seconds and drops what has run out. Particles and decals also have a cap, at
 * which the oldest make room for new ones. The settings tests set values, many of them out of
 * range, and check what reads back.
 */
using System.Numerics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Presentation;

public class EffectsTests
{
    [Fact]
    public void Particles_move_age_and_disappear_and_a_full_pool_reuses_the_oldest()
    {
        var ps = new ParticleSystem { Cap = 100 };
        ps.Emit(ParticleEffect.Sparks, Vector3.Zero, Vector3.UnitY);
        int sparks = ps.Count;
        Assert.True(sparks > 0);
        var before = ps.Live[0].Position;
        ps.Step(0.05f);
        Assert.NotEqual(before, ps.Live[0].Position);
        ps.Step(1f);
        Assert.Equal(0, ps.Count);

        for (int i = 0; i < 50; i++) ps.Emit(ParticleEffect.Explosion, new Vector3(i, 0, 0), Vector3.UnitY);
        Assert.Equal(100, ps.Count);
        // The explosions were at x = 0 to 49 and have filled the pool; blood at 999 is far from
        // them, so a particle beyond 990 can only be a new one.
        ps.Emit(ParticleEffect.Blood, new Vector3(999, 0, 0), Vector3.UnitX);
        Assert.Equal(100, ps.Count);
        Assert.Contains(ps.Live.ToArray(), p => p.Position.X > 990);
    }

    [Fact]
    public void Bad_positions_and_sizes_spawn_nothing_or_are_clamped()
    {
        var ps = new ParticleSystem();
        ps.Emit(ParticleEffect.Smoke, new Vector3(float.NaN), Vector3.UnitY);
        Assert.Equal(0, ps.Count);
        ps.Emit(ParticleEffect.Dust, Vector3.Zero, Vector3.Zero, scale: float.PositiveInfinity);
        Assert.All(ps.Live.ToArray(), p => Assert.True(float.IsFinite(p.StartSize)));
    }

    [Fact]
    public void Decals_are_capped_oldest_first_and_expire()
    {
        var pool = new DecalPool { Cap = 3 };
        for (int i = 0; i < 5; i++) pool.Add(new Vector3(i, 0, 0), Vector3.UnitY, life: 10f);
        Assert.Equal(3, pool.Count);
        // Five decals went in at x = 0 to 4 with room for three, so 0 and 1 are gone and index 0
        // is the oldest left.
        Assert.Equal(2f, pool[0].Position.X, 3);
        Assert.True(pool[0].Position.Y > 0, "decals sit just off the surface");
        pool.Add(Vector3.Zero, Vector3.Zero); // no normal: ignored
        Assert.Equal(3, pool.Count);
        pool.Step(9.5f);
        // Half a second of the 10 is left here; one more second takes the age to 10.5 and removes
        // them.
        Assert.Equal(0.5f, pool[0].Opacity, 3);
        pool.Step(1f);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Tracers_last_their_time()
    {
        var t = new TracerLines();
        t.Add(Vector3.Zero, Vector3.One, seconds: 0.1f);
        t.Step(0.05f);
        Assert.Equal(1, t.Count);
        // 0.05 + 0.06 = 0.11 seconds, just past the 0.1 the line was given.
        t.Step(0.06f);
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void A_voxel_view_remeshes_only_changed_chunks_within_its_budget_nearest_first()
    {
        var palette = new BlockPalette();
        byte stone = palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        var grid = new VoxelGrid(64, 16, 16, palette);
        grid.Fill(new BlockCoord(0, 0, 0), new BlockCoord(63, 0, 15), stone);
        var view = new VoxelWorldView(grid);
        view.RebuildAll(parallel: true);
        Assert.Equal(0, view.StaleCount);
        var revisions = view.Meshes.Select(m => m.Revision).ToArray();
        Assert.Equal(4 * 4 + 2, view.TotalQuads); // per chunk top, bottom, two sides; the two ends; no faces between chunks

        view.RemeshBudget = 1;
        using (grid.BeginEdits())
        {
            grid.SetBlock(5, 1, 5, stone);   // chunk 0
            grid.SetBlock(60, 1, 5, stone);  // chunk 3
        }
        // Both blocks lie well inside their chunks (5, and 60 - 48 = 12), so no neighbour goes
        // stale. The count is read after the edit scope closes.
        Assert.Equal(2, view.StaleCount);
        // With a budget of 1, Update builds one chunk and returns how many it built; the viewer at
        // x = 62 stands in chunk 3.
        Assert.Equal(1, view.Update(new Vector3(62, 2, 8)));
        Assert.Equal(revisions[3] + 1, view.Meshes[3].Revision); // the nearer one first
        Assert.Equal(revisions[0], view.Meshes[0].Revision);
        Assert.Equal(1, view.Update(new Vector3(62, 2, 8)));
        Assert.Equal(revisions[0] + 1, view.Meshes[0].Revision);
        Assert.Equal(revisions[1], view.Meshes[1].Revision);
        Assert.Equal(0, view.Update(Vector3.Zero));
    }

    [Fact]
    public void Quality_presets_change_in_range_and_shadows_follow_the_toggle()
    {
        var q = new QualitySettings();
        int changes = 0;
        q.Changed += _ => changes++;
        q.Level = 99;
        // Levels out of range clamp to the ends: with four presets, 99 becomes 3 and -4 becomes 0.
        Assert.Equal(q.Levels.Count - 1, q.Level);
        q.Level = -4;
        Assert.Equal(0, q.Level);
        Assert.False(q.BlobShadows); // Low has none
        q.Level = 2;
        Assert.True(q.BlobShadows);
        q.ShadowsEnabled = false;
        Assert.False(q.BlobShadows);
        Assert.Equal(3, changes);
        Assert.Equal(["Low", "Medium", "High", "Ultra"], q.Names);
    }

    [Fact]
    public void Resolutions_fit_the_monitor_and_requests_are_clamped()
    {
        var d = new DisplaySettings(new NullDisplayBackend { MonitorSize = (1600, 900) });
        Assert.All(d.Resolutions, r => Assert.True(r.Width <= 1600 && r.Height <= 900));
        Assert.Contains(new Resolution(1600, 900), d.Resolutions);
        d.SetResolution(5000, 10, fullScreen: true);
        // Width and height are clamped separately: 5000 comes down to the monitor's 1600, while 10
        // goes up to the smallest allowed height.
        Assert.Equal(new Resolution(1600, DisplaySettings.Smallest.Height), d.Current);
        Assert.True(d.FullScreen);
        d.SetResolution(100, 100, fullScreen: false);
        Assert.Equal(DisplaySettings.Smallest, d.Current);
        Assert.False(d.FullScreen);
    }

    [Fact]
    public void Fog_amount_follows_its_mode()
    {
        var s = new RenderSettings { FogStart = 10, FogEnd = 30 };
        Assert.Equal(0f, s.FogAmount(5));
        // Halfway between start and end: (20 - 10) / (30 - 10) = 0.5. Nearer than the start gives
        // 0 and past the end gives 1.
        Assert.Equal(0.5f, s.FogAmount(20), 3);
        Assert.Equal(1f, s.FogAmount(100));
        s.FogEnabled = false;
        Assert.Equal(0f, s.FogAmount(100));
    }
}
