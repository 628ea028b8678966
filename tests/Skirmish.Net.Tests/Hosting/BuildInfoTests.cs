using Skirmish.Net.Hosting;

namespace Skirmish.Net.Tests.Hosting;

public class BuildInfoTests
{
    [Theory]
    [InlineData("0.1.0+236c6cb15d184d78bcb07ff777b12a682096116a", "0.1.0", "236c6cb")]
    [InlineData("0.1.0", "0.1.0", "unknown")]                // built without git history
    [InlineData("0.2.0-beta+abc12.dirty", "0.2.0-beta", "abc12")]
    [InlineData("0.1.0+", "0.1.0", "unknown")]
    [InlineData(null, "0.0.0", "unknown")]
    public void The_informational_version_splits_into_the_release_and_a_short_commit(string? informational, string version, string commit)
        => Assert.Equal((version, commit), BuildInfo.Split(informational));

    [Fact]
    public void This_build_names_the_version_set_for_the_whole_repository()
    {
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        Assert.Contains($"<Version>{BuildInfo.Version}</Version>", props);
        Assert.Equal($"{BuildInfo.Version} (commit {BuildInfo.Commit})", BuildInfo.Describe());
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Skirmish.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Skirmish.slnx above the test's folder");
    }
}
