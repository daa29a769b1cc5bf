using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Objects;

/// <summary>A scene the game can load: a name, a build index and the code that fills it.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<World> Build);

/// <summary>Progress of a scene load started with <see cref="SceneDirector.LoadInBackground(string)"/>.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneEntry? entry) { Entry = entry; }
    internal SceneEntry? Entry { get; }
    /// <summary>0 when started, 0.9 while waiting for the frame end, 1 when the scene is in place.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>False when the scene is unknown; such a load is done at once and changes nothing.</summary>
    public bool Succeeded => Entry is not null;
}

/// <summary>
/// Registers scenes by name and build index and swaps them: objects not kept across scene loads
/// are destroyed and the new scene's builder runs, at the end of the frame that asked for it.
/// </summary>
public sealed class SceneDirector
{
    private readonly World _world;
    private readonly List<SceneEntry> _entries = new();
    private SceneLoad? _pending;

    internal SceneDirector(World world) => _world = world;

    public string ActiveName { get; private set; } = "";
    public int ActiveIndex { get; private set; } = -1;
    public IReadOnlyList<SceneEntry> Entries => _entries;
    /// <summary>Raised after a scene has been built.</summary>
    public event Action<SceneEntry>? Loaded;

    public SceneEntry Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (Find(name) is not null) throw new ArgumentException($"Scene '{name}' is registered already.", nameof(name));
        var e = new SceneEntry(name, _entries.Count, build);
        _entries.Add(e);
        return e;
    }

    public SceneEntry? Find(string name) => _entries.Find(e => e.Name == name);
    public bool Contains(string name) => Find(name) is not null;

    /// <summary>Loads the scene at the end of this frame. An unknown name logs an error and keeps the current scene.</summary>
    public bool Load(string name) => Queue(Find(name), name).Succeeded;

    public bool Load(int buildIndex) =>
        Queue(buildIndex >= 0 && buildIndex < _entries.Count ? _entries[buildIndex] : null, $"#{buildIndex}").Succeeded;

    /// <summary>Loads the scene over the next frames, reporting progress on the returned handle.</summary>
    public SceneLoad LoadInBackground(string name) => Queue(Find(name), name);

    public SceneLoad LoadInBackground(int buildIndex) =>
        Queue(buildIndex >= 0 && buildIndex < _entries.Count ? _entries[buildIndex] : null, $"#{buildIndex}");

    /// <summary>Builds a scene right now (start-up and tests); objects not kept are destroyed first.</summary>
    public bool LoadNow(string name)
    {
        var entry = Find(name);
        if (entry is null) { Log.Error($"Scene '{name}' is not registered; staying in '{ActiveName}'."); return false; }
        Swap(entry);
        return true;
    }

    private SceneLoad Queue(SceneEntry? entry, string what)
    {
        var load = new SceneLoad(entry);
        if (entry is null)
        {
            Log.Error($"Scene '{what}' is not registered; staying in '{ActiveName}'.");
            load.IsDone = true;
            return load;
        }
        load.Progress = 0.9f;
        _pending = load; // a later request in the same frame wins
        return load;
    }

    internal void ApplyPendingLoad()
    {
        var load = _pending;
        if (load is null) return;
        _pending = null;
        Swap(load.Entry!);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Swap(SceneEntry entry)
    {
        foreach (var root in _world.Roots())
            if (!root.KeepAcrossScenes) _world.DestroyNow(root);
        ActiveName = entry.Name;
        ActiveIndex = entry.BuildIndex;
        try { entry.Build(_world); }
        catch (Exception e) { Log.Error($"Building scene '{entry.Name}' failed: {e}"); }
        Log.Debug($"Scene '{entry.Name}' built.");
        Loaded?.Invoke(entry);
    }
}
