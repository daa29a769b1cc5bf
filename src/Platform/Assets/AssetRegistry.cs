using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Assets;

/// <summary>
/// Resources by path ("Characters/Team1/SWAT"): templates, textures, text and any other asset.
/// An asset can be registered as a value or as a factory that runs once on first load.
/// Paths use '/' and are case-sensitive; a folder is every path below "folder/".
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Register(path, () => asset);
    }

    /// <summary>Registers a factory; it runs on the first load of the path and the result is kept.</summary>
    public void Register(string path, Func<object> factory)
    {
        path = Normalize(path);
        ArgumentNullException.ThrowIfNull(factory);
        if (!_factories.ContainsKey(path)) _order.Add(path);
        _factories[path] = factory;
        _loaded.Remove(path);
    }

    public bool Contains(string path) => _factories.ContainsKey(Normalize(path));

    /// <summary>The asset at <paramref name="path"/> if it exists and is a T; otherwise null.</summary>
    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (!_loaded.TryGetValue(path, out var asset))
        {
            if (!_factories.TryGetValue(path, out var factory)) return null;
            try { asset = factory(); }
            catch (Exception e) { Log.Error($"Loading asset '{path}' failed: {e.Message}"); return null; }
            _loaded[path] = asset;
        }
        return asset as T;
    }

    public SceneObject? LoadTemplate(string path) => Load<SceneObject>(path);

    /// <summary>Every T directly or indirectly under <paramref name="folder"/>, in registration order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var results = new List<T>();
        string prefix = Normalize(folder).TrimEnd('/') + "/";
        if (prefix == "/") prefix = "";
        foreach (var path in _order)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && Load<T>(path) is { } a) results.Add(a);
        return results;
    }

    /// <summary>Every registered path under <paramref name="folder"/>.</summary>
    public List<string> List(string folder)
    {
        string prefix = Normalize(folder).TrimEnd('/') + "/";
        return _order.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }
}
