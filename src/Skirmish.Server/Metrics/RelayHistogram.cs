using System.Globalization;
using System.Text;

namespace Skirmish.Server.Metrics;

/// <summary>
/// A fixed-bucket histogram of how long the server took over one received message, written by
/// the relay loop without allocating or locking and read by the metrics endpoint.
/// </summary>
public sealed class RelayHistogram
{
    /// <summary>Upper bounds in seconds: 10 µs to 100 ms.</summary>
    public static readonly double[] Bounds = [0.00001, 0.000025, 0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.1];

    private readonly long[] counts = new long[Bounds.Length + 1];
    private long count;
    private long sumTicks;

    public long Count => Interlocked.Read(ref count);

    public void Observe(long elapsedTicks, long ticksPerSecond)
    {
        var seconds = (double)elapsedTicks / ticksPerSecond;
        var i = 0;
        while (i < Bounds.Length && seconds > Bounds[i]) i++;
        Interlocked.Increment(ref counts[i]);
        Interlocked.Add(ref sumTicks, elapsedTicks);
        Interlocked.Increment(ref count);
    }

    /// <summary>The bucket bound below which <paramref name="q"/> of the observations fall (the upper end when past the last).</summary>
    public double Quantile(double q)
    {
        var total = Count;
        if (total == 0) return 0;
        long seen = 0;
        for (var i = 0; i < Bounds.Length; i++)
        {
            seen += Interlocked.Read(ref counts[i]);
            if (seen >= q * total) return Bounds[i];
        }
        return double.PositiveInfinity;
    }

    public void Write(StringBuilder text, string name, string help, long ticksPerSecond)
    {
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
        text.Append("# TYPE ").Append(name).Append(" histogram\n");
        long cumulative = 0;
        for (var i = 0; i < Bounds.Length; i++)
        {
            cumulative += Interlocked.Read(ref counts[i]);
            text.Append(name).Append("_bucket{le=\"").Append(Bounds[i].ToString("R", CultureInfo.InvariantCulture)).Append("\"} ")
                .Append(cumulative.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        cumulative += Interlocked.Read(ref counts[^1]);
        text.Append(name).Append("_bucket{le=\"+Inf\"} ").Append(cumulative.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append(name).Append("_sum ").Append(((double)Interlocked.Read(ref sumTicks) / ticksPerSecond).ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        text.Append(name).Append("_count ").Append(cumulative.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
