using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Animation;
using static Morrowcrate.Platform.Animation.BoxCharacterClips;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content;

/// <summary>One box of a character model: where it sits on the body, how big it is, its colour and whether it is a hit box.</summary>
public sealed record BodyPart(string Name, string? Parent, Vector3 Offset, Vector3 Size, Rgba Color, float HitBonus, bool HitBox = true)
{
    /// <summary>A joint the clips turn: no box of its own, only the boxes hung under it.</summary>
    public bool IsJoint { get; init; }
}

/// <summary>
/// Builds the blocky character templates: a root at the feet (1.8 m tall), a body of boxes
/// (head, torso, arms, hands, legs) hung under the joints the clips move in the character's colours, each box a hit box with its
/// damage bonus, and the networked view.
/// </summary>
public static class CharacterBuilder
{
    public const float Height = 1.8f;

    /// <summary>The look of each character template: skin, shirt, trousers and an accent.</summary>
    public static readonly IReadOnlyDictionary<string, (Rgba Skin, Rgba Shirt, Rgba Legs, Rgba Accent)> Looks = new Dictionary<string, (Rgba, Rgba, Rgba, Rgba)>
    {
        [CharacterNames.SWAT] = (new(224, 180, 140), new(40, 52, 72), new(30, 36, 48), new(255, 235, 4)),
        [CharacterNames.Mercenary] = (new(198, 150, 110), new(96, 88, 56), new(70, 62, 44), new(200, 30, 30)),
        [CharacterNames.Zombie] = (new(120, 160, 100), new(84, 70, 60), new(60, 56, 70), new(150, 20, 20)),
        [CharacterNames.P1mPP] = (new(236, 196, 160), new(150, 40, 160), new(20, 20, 20), new(250, 200, 40)),
    };

    /// <summary>The body parts of a character with the given look, root at the feet.</summary>
    public static IReadOnlyList<BodyPart> Parts(string look)
    {
        var (skin, shirt, legs, accent) = Looks.TryGetValue(look, out var l) ? l : Looks[CharacterNames.SWAT];
        // Boxes hang under the joints of the stock clips (see CharacterClips); offsets are from the joint.
        string torso = CharacterClips.JointOf(Torso), head = CharacterClips.JointOf(Head);
        string armR = CharacterClips.JointOf(ArmR), armL = CharacterClips.JointOf(ArmL);
        string legR = CharacterClips.JointOf(LegR), legL = CharacterClips.JointOf(LegL);
        BodyPart Joint(string part) => new(CharacterClips.JointOf(part), null, CharacterClips.Joints.First(j => j.Part == part).Pivot, Vector3.Zero, legs, 0f, HitBox: false) { IsJoint = true };
        return
        [
            Joint(Torso), Joint(Head), Joint(ArmL), Joint(ArmR), Joint(LegL), Joint(LegR),
            new("Hips", torso, new(0, 0.075f, 0), new(0.5f, 0.15f, 0.28f), legs, 0f),
            new("Torso", torso, new(0, 0.385f, 0), new(0.56f, 0.47f, 0.3f), shirt, 0f),
            new("Head", head, new(0, 0.12f, 0), new(0.36f, 0.36f, 0.36f), skin, 40f),
            new("Visor", "Head", new(0, 0.04f, -0.185f), new(0.3f, 0.08f, 0.02f), accent, 0f, HitBox: false),
            new("ArmR", armR, new(0.04f, -0.225f, 0), new(0.18f, 0.55f, 0.18f), shirt, -5f),
            new("HandR", "ArmR", new(0, -0.34f, 0), new(0.14f, 0.14f, 0.14f), skin, -5f),
            new("ArmL", armL, new(-0.04f, -0.225f, 0), new(0.18f, 0.55f, 0.18f), shirt, -5f),
            new("HandL", "ArmL", new(0, -0.34f, 0), new(0.14f, 0.14f, 0.14f), skin, -5f),
            new("LegR", legR, new(0, -0.4f, 0), new(0.22f, 0.8f, 0.24f), legs, -10f),
            new("LegL", legL, new(0, -0.4f, 0), new(0.22f, 0.8f, 0.24f), legs, -10f),
        ];
    }

    /// <summary>A template named <paramref name="name"/> drawn with the look <paramref name="look"/> (defaults to the name).</summary>
    public static SceneObject Build(string look, string? name = null)
    {
        var root = SceneObject.NewTemplate(name ?? look);
        root.Add(new Replica());
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var part in Parts(look))
        {
            var parent = part.Parent is null ? root : made[part.Parent];
            var o = parent.AddChild(part.Name);
            o.Placement.LocalPosition = part.Offset;
            made[part.Name] = o;
            if (part.IsJoint) continue;
            o.Add(new BodyBox { size = part.Size, color = part.Color, hitBonus = part.HitBonus, isHitBox = part.HitBox });
            if (part.HitBox) o.Add(new BoxShape { Size = part.Size });
            o.Add(new BoxRenderer { Size = part.Size, Material = new Material(look + "." + part.Name, part.Color) });
            made[part.Name] = o;
        }
        root.Add(new BlobShadow { Radius = 0.45f });
        // The clips: the owner's copy picks them (CharacterAnimation), the others play what it streams.
        var clips = new ClipPlayer();
        // Movement on the layer the copies play it on, so the idle a copy starts with fades out under the first streamed clip.
        foreach (var clip in CharacterClips.CreateAll()) clips.AddClip(clip).Layer = CharacterClips.LayerOf(clip.Name);
        clips.DefaultClip = CharacterClips.Idle;
        root.Add(clips);
        root.Add(new ClipPlayerAnimator());
        root.Add(new CharacterAnimation());
        // The eyes: a camera and the listener, switched on for the owner's copy only.
        var eyes = root.AddChild(EyesName);
        eyes.Placement.LocalPosition = new Vector3(0, EyeHeight, 0);
        eyes.Add(new Camera { FieldOfView = 70f });
        eyes.Add(new AudioListener());
        eyes.SetActive(false);
        root.Add(new OwnerView());
        root.Add(new TeamSwapRespawn());
        return root;
    }

    public const string EyesName = "Eyes";
    public const float EyeHeight = 1.62f;
}
