using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Engine.Networking;

/// <summary>
/// One view's state stream, for writing on the owner and reading on the others. Fields are read
/// in the order they were written; a reader that runs past the end or meets a field of another
/// kind gets defaults and the stream is marked failed, never an exception.
/// </summary>
public sealed class NetStream
{
    private readonly NetStreamWriter writer = new();
    private readonly NetStreamReader reader = new();

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    /// <summary>The writer's clock when it sent the snapshot (on the writer: now). Order snapshots by this, not by arrival.</summary>
    public double SentAt { get; private set; }

    /// <summary>Local time at which the snapshot arrived (reading) or is sent (writing).</summary>
    public double ReceivedAt { get; private set; }

    /// <summary>Actor number of the writer.</summary>
    public int SenderActorNumber { get; private set; }

    /// <summary>True when a read found the stream shorter than expected or of another shape.</summary>
    public bool Failed => IsReading && reader.Failed;

    internal void BeginWrite(double now, int actor)
    {
        IsWriting = true;
        SentAt = ReceivedAt = now;
        SenderActorNumber = actor;
        writer.Reset();
    }

    /// <summary>Starts the next component's block: each one writes into a block of its own.</summary>
    internal void BeginBlock() => writer.Reset();

    internal ReadOnlySpan<byte> Written => writer.Written;

    internal void BeginRead(ReadOnlySpan<byte> block, double sentAt, double receivedAt, int actor)
    {
        IsWriting = false;
        SentAt = sentAt;
        ReceivedAt = receivedAt;
        SenderActorNumber = actor;
        reader.Load(block);
    }

    public void Write(bool value) => writer.Write(value);
    public void Write(int value) => writer.Write(value);
    public void Write(float value) => writer.Write(value);
    public void Write(string? value) => writer.Write(value);
    public void Write(Vector3 value) => writer.Write(value);
    public void Write(Quaternion value) => writer.Write(value);

    public bool ReadBool() => reader.ReadBool();
    public int ReadInt() => reader.ReadInt();
    public float ReadFloat() => reader.ReadFloat();

    /// <summary>Reads a string; pass the field's current value so an unchanged string costs no allocation.</summary>
    public string ReadString(string? previous = null) => reader.ReadString(previous);
    public Vector3 ReadVector3() => reader.ReadVector3();
    public Quaternion ReadQuaternion() => reader.ReadQuaternion();

    /// <summary>Writes the field on the owner, reads it into the field elsewhere.</summary>
    public void Serialize(ref bool value) { if (IsWriting) Write(value); else value = ReadBool(); }
    public void Serialize(ref int value) { if (IsWriting) Write(value); else value = ReadInt(); }
    public void Serialize(ref float value) { if (IsWriting) Write(value); else value = ReadFloat(); }
    public void Serialize(ref string value) { if (IsWriting) Write(value); else value = ReadString(value); }
    public void Serialize(ref Vector3 value) { if (IsWriting) Write(value); else value = ReadVector3(); }
    public void Serialize(ref Quaternion value) { if (IsWriting) Write(value); else value = ReadQuaternion(); }
}
