namespace Morrowcrate.Platform.Rendering.Effects;

/// <summary>The particle effects the game spawns.</summary>
public enum ParticleEffect { MuzzleFlash, Sparks, Dust, Blood, Smoke, Explosion }
