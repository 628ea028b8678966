namespace Skirmish.Engine.Networking;

/// <summary>
/// Marks a component method that other clients may invoke by name through the object's
/// <see cref="NetworkView"/>, and says who may. Unmarked methods are never called from the network;
/// a call from anyone else is dropped (and logged once per sender and rule). The server reads the
/// same rule and drops a call that breaks it before relaying it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallableAttribute : Attribute
{
    /// <summary>Who may call it; anyone in the room by default.</summary>
    public Sender From { get; set; } = Sender.Anyone;

    /// <summary>Why a call open to anyone is open: who checks what it claims, and how.</summary>
    public string? Reason { get; set; }
}
