using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content;

/// <summary>
/// The networked ragdoll of each character template, named after it with <see cref="Suffix"/>: the
/// jointed box figure in the character's colours, the respawn countdown with its own camera behind
/// and above the body, and the clean-up a few seconds after the countdown.
/// </summary>
public static class RagdollTemplates
{
    public const string Suffix = "Ragdoll";
    public const string CameraName = "RagdollCam";
    /// <summary>Seconds the body lies there after the respawn.</summary>
    public const float LingerSeconds = 2f;

    public static string NameFor(string character) => character + Suffix;

    public static SceneObject Build(string character)
    {
        var (skin, shirt, legs, _) = CharacterBuilder.Looks.TryGetValue(character, out var l) ? l : CharacterBuilder.Looks[CharacterNames.SWAT];
        var root = SceneObject.NewTemplate(NameFor(character));
        root.Add(new Replica());
        root.Add(new RagdollFigure
        {
            colours = new Dictionary<string, Rgba>(StringComparer.Ordinal)
            {
                ["Torso"] = shirt, ["Head"] = skin, ["ArmL"] = shirt, ["ArmR"] = shirt, ["LegL"] = legs, ["LegR"] = legs,
            },
        });
        // The costume the character wore: parts put on the figure as it appears, shown on every copy.
        root.Add(new Economy.RagdollDress { character = Math.Max(0, CharacterNames.ById.ToList().IndexOf(character)) });
        root.Add(new Profile.Costume { isRadgoll = true });
        var cam = root.AddChild(CameraName);
        cam.Placement.LocalPosition = new Vector3(0f, 2.6f, 3.6f);
        cam.Add(new Camera { FieldOfView = 60f, Depth = 5 });
        cam.Add(new AudioListener());
        var controller = new RagdollController { cam = cam, timer = RagdollController.DefaultTimer };
        root.Add(controller);
        root.Add(new WaitForDestroyRG { lifeTime = controller.timer + LingerSeconds });
        return root;
    }

    /// <summary>Registers the ragdoll of every character under its name.</summary>
    public static void Register(World world)
    {
        foreach (var name in CharacterNames.ById)
            world.Assets.Register(NameFor(name), Build(name));
    }
}
