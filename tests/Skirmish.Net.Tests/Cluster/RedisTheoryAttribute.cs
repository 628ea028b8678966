namespace Skirmish.Net.Tests.Cluster;

/// <summary>A table of cases that needs a real redis-server; skipped, saying why, where none is installed.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServerProcess.Executable is null) Skip = "redis-server is not installed (apt-get install redis-server; .ci/run installs it)";
    }
}
