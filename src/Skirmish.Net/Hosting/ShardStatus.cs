namespace Skirmish.Net.Hosting;

/// <summary>One shard's figures for status output: its port, connections, rooms, and the seconds its loop has worked.</summary>
public readonly record struct ShardStatus(int Shard, int Port, int Connections, int Rooms, double BusySeconds);
