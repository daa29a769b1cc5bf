using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;
using static Morrowcrate.Game.Profile.CostumeSetter;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>
/// Puts the costume parts on a ragdoll's box figure when it appears (the figure is built at that
/// moment) and hands them to the ragdoll's costume component, which then shows what the dead
/// character wore. It must come after the figure and before the costume on the template.
/// </summary>
public sealed class RagdollDress : Component
{
    public int character;

    /// <summary>Where each slot sits on the figure: the head on its head, body and middle parts on its torso.</summary>
    private static readonly Vector3 BodyOffset = new(0f, 0.12f, 0f), MiddleOffset = new(0f, -0.28f, 0f);

    protected override void OnCreated()
    {
        var figure = Get<RagdollFigure>()?.Figure;
        var costume = Get<Costume>();
        if (figure is null || costume is null) return;
        var head = figure.Part("Head")?.Owner;
        var torso = figure.Part("Torso")?.Owner;
        if (head is null || torso is null) return;
        SceneObject Anchor(SceneObject on, string name, Vector3 offset)
        {
            var a = on.AddChild(name);
            a.Layer = on.Layer;
            a.Placement.LocalPosition = offset;
            return a;
        }
        var body = Anchor(torso, "BodyCostume", BodyOffset);
        var middle = Anchor(torso, "MiddleCostume", MiddleOffset);
        var (h, b, m) = LookBuilder.AddCostumeParts(slot => slot switch
        {
            CostumeType.Head => head,
            CostumeType.Body => body,
            _ => middle,
        }, character);
        costume._CustomCostumeHead = h;
        costume._CustomCostumeBody = b;
        costume._CustomCostumeMiddleBody = m;
    }
}
