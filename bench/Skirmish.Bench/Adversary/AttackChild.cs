using System.Diagnostics;
using Skirmish.Bench.Net;

namespace Skirmish.Bench.Adversary;

/// <summary>The benchmark's handle on one attacker child: its latest running totals, and a stop that collects the final ones.</summary>
internal sealed class AttackChild
{
    private readonly Process _process;
    private readonly Thread _reader;
    private volatile Dictionary<string, long> _latest = new();

    public AttackChild(string attack, int port, int seed, int rate, int burst)
    {
        Attack = attack;
        _process = BenchChild.StartMode("adversary", [.. AttackProcess.Arguments(attack, port, seed, rate, burst)]);
        _process.StandardInput.AutoFlush = true;
        _reader = new Thread(Read) { IsBackground = true, Name = "attack " + attack };
        _reader.Start();
    }

    public string Attack { get; }

    private void Read()
    {
        try
        {
            while (_process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("STAT ", StringComparison.Ordinal)) _latest = AttackCounters.Parse(line[5..]);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Stops the attack and returns its totals (the last ones it printed if it had to be killed).</summary>
    public Dictionary<string, long> Stop()
    {
        try
        {
            _process.StandardInput.WriteLine("STOP");
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (!_process.WaitForExit(15_000)) _process.Kill(entireProcessTree: true);
        _reader.Join(5000);
        _process.Dispose();
        return _latest;
    }
}
