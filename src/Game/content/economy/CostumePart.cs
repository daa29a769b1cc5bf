using System.Numerics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>One box of a costume part, placed on the body box it is worn on (head, torso or hips).</summary>
public sealed record CostumeBox(Vector3 Offset, Vector3 Size, Rgba Color);

/// <summary>A costume part: its id within the slot, how it is sold and the boxes it adds (none for the bare default).</summary>
public sealed record CostumePart(int Id, ShopEntry Entry, IReadOnlyList<CostumeBox> Boxes);
