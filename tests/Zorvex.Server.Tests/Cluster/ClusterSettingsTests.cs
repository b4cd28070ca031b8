/*
 * Checks how ServerSettings.From reads cluster settings: the default mode, the tuning values and
 * the refusal of bad ones. Read turns pairs into an in-memory configuration, and the tests extend
 * Orleans, a set of pairs valid for that mode, or spoil it in one place.
 */
using Microsoft.Extensions.Configuration;

namespace Zorvex.Server.Tests.Cluster;

public sealed class ClusterSettingsTests
{
    /// <summary>
    /// Has to stay acceptable as a whole, or the refusal tests would fail on something other than
    /// the pair they change.
    /// </summary>
    private static readonly (string, string)[] Orleans =
    [
        ("Cluster:Mode", "orleans"), ("Cluster:Redis", "127.0.0.1:6379"), ("Storage:Provider", "postgres"),
        ("Storage:ConnectionString", "Host=127.0.0.1"), ("Auth:SigningKey", new string('k', 48)),
    ];

    private static ServerSettings Read(params (string Key, string Value)[] pairs) =>
        ServerSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))
            .Build());

    [Fact]
    public void Single_is_the_default_and_orleans_takes_its_tuning_from_the_settings()
    {
        var single = Read().Cluster;
        Assert.Equal("single", single.Mode);
        Assert.False(single.IsOrleans);

        var cluster = Read([.. Orleans, ("Cluster:ProbeTimeoutSeconds", "1.5"), ("Cluster:SiloPort", "11200")]).Cluster;
        Assert.True(cluster.IsOrleans);
        // Only 1.5 and 11200 were given above; 2 and 2.0 are the defaults for settings left out.
        Assert.Equal((1.5, 2, 2.0, 11200), (cluster.ProbeTimeoutSeconds, cluster.MissedProbesLimit, cluster.TableRefreshSeconds, cluster.SiloPort));
    }

    [Theory]
    [InlineData("Cluster:Mode", "swarm", "Cluster:Mode")]
    [InlineData("Cluster:Redis", "", "Cluster:Redis")]
    [InlineData("Storage:Provider", "sqlite", "Storage:Provider=postgres")]
    [InlineData("Auth:SigningKey", "", "Auth:SigningKey")]
    [InlineData("Cluster:SiloAddress", "cluster.local", "Cluster:SiloAddress")]
    [InlineData("Cluster:SiloPort", "0", "Cluster:SiloPort")]
    [InlineData("Cluster:ProbeTimeoutSeconds", "0", "ProbeTimeoutSeconds")]
    [InlineData("Cluster:MissedProbesLimit", "0", "MissedProbesLimit")]
    [InlineData("Cluster:DirectoryRetrySeconds", "-1", "DirectoryRetrySeconds")]
    public void Bad_cluster_settings_are_refused_with_the_setting_named(string key, string value, string named)
    {
        // A pair with the same key is taken out before the bad one goes in, so each case differs
        // from the valid set in one setting. Keys that the set lacks, such as Cluster:SiloPort,
        // are just added.
        var error = Assert.Throws<InvalidOperationException>(() => Read([.. Orleans.Where(p => p.Item1 != key), (key, value)]));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }
}
