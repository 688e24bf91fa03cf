namespace Murnavi.Server.Cluster;

/// <summary>
/// Settings of the room-server cluster (section "Murnavi:Realtime:Cluster"). With neither a Redis
/// nor a PostgreSQL membership store set, the server runs alone and none of this starts.
/// </summary>
public sealed class RoomClusterOptions
{
    /// <summary>StackExchange.Redis connection string of the membership store, such as "127.0.0.1:6379".</summary>
    public string? Redis { get; set; }
    /// <summary>Npgsql connection string of a PostgreSQL membership store (tables cluster_versions and cluster_silos, created on first join), the other choice.</summary>
    public string? Postgres { get; set; }
    /// <summary>Room servers with the same id form one cluster; a second cluster may share the store under another id.</summary>
    public string ClusterId { get; set; } = "murnavi-rooms";
    /// <summary>The address the other room servers reach this one at (an IP address of this machine).</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";
    /// <summary>Port of the cluster's own traffic between room servers.</summary>
    public int SiloPort { get; set; } = 11111;
    /// <summary>The WebSocket address players are sent to for rooms on this server, such as ws://10.0.0.5:5180/realtime.</summary>
    public string? PublicUrl { get; set; }
    /// <summary>Signs the short-lived passes of redirected players; the same on every room server, and secret.</summary>
    public string? Secret { get; set; }
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a probe of another room server may go unanswered before it counts as missed.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>Missed probes after which a room server is suspected; with the votes of the others it is declared dead.</summary>
    public int MissedProbesLimit { get; set; } = 2;
    /// <summary>How often the membership table is read again (also how soon a new or dead room server is seen everywhere).</summary>
    public TimeSpan TableRefresh { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>A call to another room server that takes longer fails (and the room counts as not there).</summary>
    public TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>A room server told to stop takes no new rooms and waits this long at most for its games to end.</summary>
    public TimeSpan DrainTimeout { get; set; } = TimeSpan.FromMinutes(10);

    public bool Enabled => !string.IsNullOrWhiteSpace(Redis) || !string.IsNullOrWhiteSpace(Postgres);

    /// <summary>
    /// Longest time from a room server's death to the rest of the cluster forgetting its rooms:
    /// the missed probes, one more probe period for the vote, and one read of the table.
    /// </summary>
    public TimeSpan FailureDetectionTime => ProbeTimeout * (MissedProbesLimit + 1) + TableRefresh;

    public void Validate()
    {
        if (!Enabled) return;
        var problems = new List<string>();
        if (!string.IsNullOrWhiteSpace(Redis) && !string.IsNullOrWhiteSpace(Postgres)) problems.Add("set either Redis or Postgres, not both");
        if (string.IsNullOrWhiteSpace(PublicUrl) || !Uri.TryCreate(PublicUrl, UriKind.Absolute, out var u) || u.Scheme is not ("ws" or "wss"))
            problems.Add("PublicUrl must be this server's ws:// or wss:// room address");
        if (string.IsNullOrEmpty(Secret) || Secret.Length < 16) problems.Add("Secret must be set (16 characters or more), the same on every room server");
        if (!System.Net.IPAddress.TryParse(AdvertisedAddress, out _)) problems.Add("AdvertisedAddress must be an IP address");
        if (SiloPort is <= 0 or > 65535) problems.Add("SiloPort must be a port number");
        if (TokenLifetime <= TimeSpan.Zero || ProbeTimeout <= TimeSpan.Zero || TableRefresh <= TimeSpan.Zero || CallTimeout <= TimeSpan.Zero)
            problems.Add("times must be positive");
        if (MissedProbesLimit < 1) problems.Add("MissedProbesLimit must be at least 1");
        if (problems.Count > 0) throw new InvalidOperationException("Invalid cluster settings: " + string.Join("; ", problems) + ".");
    }
}
