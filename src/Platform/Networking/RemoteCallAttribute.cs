namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Marks a component method that other clients may invoke by name through its object's
/// <see cref="Replica"/>. Only marked methods are reachable from the network; a trailing
/// <see cref="CallInfo"/> parameter receives the server-stamped sender and time.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute;
