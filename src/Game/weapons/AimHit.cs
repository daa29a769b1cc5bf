using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>What a weapon's aim ray struck: the point and the object whose collider it was (null for terrain).</summary>
public readonly record struct AimHit(Vector3 Point, SceneObject? Object);
