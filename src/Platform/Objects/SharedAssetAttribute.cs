namespace Morrowcrate.Platform.Objects;

/// <summary>
/// Marks a class whose instances are shared assets (clips, textures, meshes, tables): copying
/// an object keeps the reference instead of deep-copying the asset.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute { }

/// <summary>Fields marked with this are not copied when an object is copied; the copy keeps the type's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
