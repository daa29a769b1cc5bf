using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Presentation;

/// <summary>
/// Quads each shipped map meshes to, opaque and see-through, with corner shading baked into the
/// vertex colours against shading in the shader (faces then merge across shading).
/// Run: <c>dotnet run -c Release --project bench/Morrowcrate.Bench -- map-quads</c> from the repository.
/// </summary>
public static class MapQuads
{
    public static void Run()
    {
        var folder = FindMaps() ?? throw new InvalidOperationException("src/Game/content/maps not found above the working folder");
        foreach (var file in Directory.GetFiles(folder, "*.mcmap").OrderBy(f => f))
        {
            var map = MapFile.Load(file);
            var view = new VoxelWorldView(map.Grid);
            var line = $"{map.Name,-10} {map.Grid.SizeX}x{map.Grid.SizeY}x{map.Grid.SizeZ}";
            foreach (bool inShader in new[] { false, true })
            {
                view.ShadeInShader = inShader;
                view.RebuildAll(parallel: true);
                int opaque = 0, clear = 0;
                foreach (var m in view.Meshes) { opaque += m.Opaque.QuadCount; clear += m.SeeThrough.QuadCount; }
                line += $"  {(inShader ? "shaded in shader" : "baked shading")}: {opaque + clear,6} quads ({opaque} opaque, {clear} see-through)";
            }
            Console.WriteLine(line);
            view.Dispose();
        }
    }

    private static string? FindMaps()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Game", "content", "maps");
            if (Directory.Exists(p)) return p;
        }
        return null;
    }
}
