/*
 * Checks how wave definitions are read from text, written back and copied, with no room or network
 * involved. Templates supplies a world whose registry knows two zombie paths, and the tests build
 * waves against that registry. Entries are mostly compared as "path:count" strings, while Same and
 * NotSame tell shared templates from separate entries.
 */
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Assets;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class WaveDefinitionTests
{
    /// <summary>
    /// Returns the world along with its registry so that the caller can dispose it; each test does
    /// so through a using declaration.
    /// </summary>
    private static (TestWorld W, AssetRegistry Assets) Templates()
    {
        var w = new TestWorld();
        w.World.MakeCurrent();
        foreach (var path in new[] { "WaveAI/NORMAL/Walker", "WaveAI/FAST/Runner" })
        {
            // The object is named after the last part of the path: "WaveAI/FAST/Runner" gives
            // "Runner".
            var t = SceneObject.Create(w.World, path.Split('/')[^1]);
            // Templates stay inactive so that they only serve as sources and do not act in the
            // world themselves.
            t.SetActive(false);
            w.World.Assets.Register(path, t);
        }
        return (w, w.World.Assets);
    }

    /// <summary>
    /// Doubled braces stand for single ones in an interpolated string, so the result is one JSON
    /// object.
    /// </summary>
    private static string Entry(string path, int n) => $"{{\"prefab\": \"{path}\", \"numberToSpawn\": {n}}}";

    public static TheoryData<string[], string[]> Merges => new()
    {
        // entry texts -> resulting entries "path:count", in order of first appearance
        { [], [] },
        { [Entry("WaveAI/NORMAL/Walker", 3), Entry("WaveAI/NORMAL/Walker", 4)], ["WaveAI/NORMAL/Walker:7"] },
        { [Entry("WaveAI/FAST/Runner", 1), Entry("WaveAI/NORMAL/Walker", 2), Entry("WaveAI/FAST/Runner", 5)], ["WaveAI/FAST/Runner:6", "WaveAI/NORMAL/Walker:2"] },
        // an unknown path keeps an entry without a template; malformed text and negative counts are skipped
        { [Entry("WaveAI/NONE/Ghost", 2), "not json", "{\"prefab\": 3", Entry("WaveAI/NORMAL/Walker", -1)], ["WaveAI/NONE/Ghost:2"] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Text_entries_merge_by_template_in_order_of_first_appearance(string[] texts, string[] expected)
    {
        var (w, assets) = Templates();
        using var _ = w;
        var wave = new Wave("msg", texts, assets);
        Assert.Equal(expected, wave.Ai.Select(a => $"{a.prefabPath}:{a.numberToSpawn}"));
        // A template is present exactly when the path is registered, so the "Ghost" entry keeps
        // its count but has a null prefab.
        Assert.All(wave.Ai, a => Assert.Equal(assets.Contains(a.prefabPath), a.prefab is not null));
        Assert.Empty(wave.spawnPoints);
        Assert.Null(wave.sound);
    }

    [Fact]
    public void A_whole_list_round_trips_through_its_text_form()
    {
        var (w, assets) = Templates();
        using var _ = w;
        var waves = new List<Wave>
        {
            new("One \"quoted\" <b>", [Entry("WaveAI/NORMAL/Walker", 3)], assets),
            new("Two", [Entry("WaveAI/FAST/Runner", 2), Entry("WaveAI/NORMAL/Walker", 1)], assets),
            new("Empty", [], assets),
        };
        string json = XmlSaveWavesContainer.From(waves).ToJson();
        var back = XmlSaveWavesContainer.FromJson(json).ToWaves(assets);
        Assert.Equal(waves.Select(x => x.msg), back.Select(x => x.msg));
        // Each wave is flattened to one string, such as
        // "WaveAI/FAST/Runner:2,WaveAI/NORMAL/Walker:1", so paths, counts and order are compared
        // together.
        Assert.Equal(waves.Select(x => string.Join(",", x.Ai.Select(a => $"{a.prefabPath}:{a.numberToSpawn}"))),
            back.Select(x => string.Join(",", x.Ai.Select(a => $"{a.prefabPath}:{a.numberToSpawn}"))));
        // The text holds only the path; reading it back looks the template up in the registry,
        // which yields the same object.
        Assert.Same(waves[1].Ai[0].prefab, back[1].Ai[0].prefab);
        // Broken text around the whole list throws, unlike a malformed single entry, which is
        // skipped.
        Assert.Throws<System.Text.Json.JsonException>(() => XmlSaveWavesContainer.FromJson("{\"xsw\": [1"));
    }

    [Fact]
    public void A_copy_keeps_its_counts_while_the_source_is_spent()
    {
        var (w, assets) = Templates();
        using var _ = w;
        var source = new Wave("w", [Entry("WaveAI/NORMAL/Walker", 3)], assets);
        var copy = source.Copy(assets);
        // Stands for a wave whose zombies have all been spawned; the copy has to keep its 3.
        source.Ai[0].numberToSpawn = 0;
        Assert.Equal(3, copy.Ai[0].numberToSpawn);
        Assert.Equal(3, copy.ToSpawn);
        Assert.NotSame(source.Ai[0], copy.Ai[0]);
        Assert.Same(source.Ai[0].prefab, copy.Ai[0].prefab);
    }
}
