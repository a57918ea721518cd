using Kelvora.Deployment;
using Xunit.Abstractions;

namespace Kelvora.Tests.Deployment;

/// <summary>
/// The scaled deployment as separate machines (network namespaces on a bridge): PostgreSQL, Redis, two API servers
/// with matchmakers behind nginx, three shard hosts and bot players on hosts of their own. Each fault runs on a fresh
/// deployment, one at a time, and must leave every invariant true. Skipped, saying why, where hosts cannot be made.
/// They run on their own, after the rest: a dozen processes each, and their timings are the network's, not the machine's load.
/// </summary>
[CollectionDefinition(nameof(DeploymentFaultTests), DisableParallelization = true)]
[Collection(nameof(DeploymentFaultTests))]
public sealed class DeploymentFaultTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("shard-cut-from-redis")]
    [InlineData("shard-killed")]
    [InlineData("api-cut-from-postgres")]
    [InlineData("redis-restarted")]
    [InlineData("player-link-drops")]
    [InlineData("matchmakers-partitioned")]
    public void A_fault_leaves_every_invariant_true(string fault)
    {
        Skip.If(NetworkHosts.UnavailableToTests != null, NetworkHosts.UnavailableToTests);
        Skip.If(!File.Exists("/usr/sbin/nginx"), "nginx is not installed (apt-get install nginx; .ci/run does)");
        Skip.If(!Directory.Exists("/usr/lib/postgresql"), "PostgreSQL is not installed (apt-get install postgresql; .ci/run does)");
        Skip.If(!File.Exists("/usr/bin/redis-server"), "Redis is not installed (apt-get install redis-server; .ci/run does)");
        var report = Faults.Run(fault, AppContext.BaseDirectory, output.WriteLine);
        output.WriteLine(report.ToString());
        Assert.True(report.Held, report.ToString());
    }
}
