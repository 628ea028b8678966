namespace Skirmish.Engine.Networking;

/// <summary>
/// Marks a component method that other clients may invoke by name through the object's
/// <see cref="NetworkView"/>. Unmarked methods are never called from the network.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallableAttribute : Attribute;
