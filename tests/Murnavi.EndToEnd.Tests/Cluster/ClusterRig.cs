using Murnavi.Protocol.Backend;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Murnavi.EndToEnd.Tests.Cluster;

/// <summary>Skips when no redis-server is installed (Debian package redis-server; the CI script installs it).</summary>
public sealed class NeedsRedisFactAttribute : FactAttribute
{
    public NeedsRedisFactAttribute()
    {
        if (ClusterRig.RedisServer is null) Skip = "redis-server is not installed (Debian package redis-server): the room-server cluster cannot start here";
    }
}

/// <summary>Skips when no PostgreSQL server is named for the tests (the CI script starts one).</summary>
public sealed class NeedsPostgresFactAttribute : FactAttribute
{
    public NeedsPostgresFactAttribute()
    {
        if (PostgresAvailability.ConnectionString is null) Skip = PostgresAvailability.SkipReason;
    }
}

/// <summary>Where the room servers keep their membership.</summary>
public enum Membership { Redis, PostgreSQL }

/// <summary>
/// Three murnavi-server processes on loopback forming one room cluster, with their membership in a
/// Redis server of their own or in a fresh PostgreSQL database. They share one data folder (one
/// SQLite file and one key pair), so a ticket from any of them is good on all.
/// </summary>
sealed class ClusterRig : IAsyncDisposable
{
    public const string Secret = "cluster-test-secret-0123456789";
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(700);
    public const int MissedProbes = 2;
    public static readonly TimeSpan TableRefresh = TimeSpan.FromMilliseconds(700);
    /// <summary>As the server states it: missed probes, one more period for the vote, one table read.</summary>
    public static TimeSpan FailureDetection => ProbeTimeout * (MissedProbes + 1) + TableRefresh;

    readonly string _data = Directory.CreateTempSubdirectory("murnavi-cluster").FullName;
    readonly List<Process> _processes = [];
    Process? _redis;
    ScratchDatabase? _database;

    public static string? RedisServer { get; } = FindOnPath("redis-server");

    public List<Node> Nodes { get; } = [];
    public HttpClient Http { get; } = new();

    public sealed record Node(int Index, Process Process, Uri Http, Uri Rooms, ConcurrentQueue<string> Output);

    public static async Task<ClusterRig> StartAsync(int nodes, Membership membership = Membership.Redis)
    {
        var rig = new ClusterRig();
        var store = membership == Membership.Redis ? ("Redis", rig.StartRedis()) : ("Postgres", await rig.CreateDatabaseAsync());
        var clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        // The first migrates and seeds the shared database; the others only read it.
        rig.Nodes.Add(await rig.StartNodeAsync(0, store, clusterId));
        var rest = await Task.WhenAll(Enumerable.Range(1, nodes - 1).Select(i => rig.StartNodeAsync(i, store, clusterId)));
        rig.Nodes.AddRange(rest);
        // Placement needs every server's load report: wait until each sees all of them.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!rig.Nodes.All(n => n.Output.Any(l => l.Contains($"room servers in the cluster: {nodes}", StringComparison.Ordinal))))
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the room servers did not see each other");
            await Task.Delay(50);
        }
        return rig;
    }

    string StartRedis()
    {
        var port = FreePort();
        _redis = Spawn(RedisServer!, ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"], [], new());
        return $"127.0.0.1:{port}";
    }

    /// <summary>A database of this rig's own, empty: the first server to join creates the membership tables.</summary>
    async Task<string> CreateDatabaseAsync()
    {
        _database = await ScratchDatabase.CreateAsync("murnavi_c_");
        return _database.ConnectionString;
    }

    async Task<Node> StartNodeAsync(int index, (string Setting, string Value) store, string clusterId)
    {
        // A port found free may be taken by someone else before the server binds it: try others.
        for (var attempt = 1; ; attempt++)
        {
            try { return await StartNodeOnceAsync(index, store, clusterId); }
            catch (PortTakenException) when (attempt < 3) { }
        }
    }

    sealed class PortTakenException(string message) : InvalidOperationException(message);

    async Task<Node> StartNodeOnceAsync(int index, (string Setting, string Value) store, string clusterId)
    {
        var port = FreePort();
        var siloPort = FreePort();
        var rooms = new Uri($"ws://127.0.0.1:{port}/realtime");
        var env = new Dictionary<string, string>
        {
            ["MURNAVI_Security__Pbkdf2Iterations"] = "1000",
            ["MURNAVI_Security__SignInPermitsPerWindow"] = "100000",
            ["MURNAVI_MigrateOnStart"] = index == 0 ? "true" : "false",
            ["MURNAVI_SeedOnStart"] = index == 0 ? "true" : "false",
            [$"MURNAVI_Realtime__Cluster__{store.Setting}"] = store.Value,
            ["MURNAVI_Realtime__Cluster__ClusterId"] = clusterId,
            ["MURNAVI_Realtime__Cluster__SiloPort"] = siloPort.ToString(),
            ["MURNAVI_Realtime__Cluster__PublicUrl"] = rooms.ToString(),
            ["MURNAVI_Realtime__Cluster__Secret"] = Secret,
            ["MURNAVI_Realtime__Cluster__ProbeTimeout"] = ProbeTimeout.ToString(),
            ["MURNAVI_Realtime__Cluster__MissedProbesLimit"] = MissedProbes.ToString(),
            ["MURNAVI_Realtime__Cluster__TableRefresh"] = TableRefresh.ToString(),
            ["MURNAVI_Realtime__Cluster__CallTimeout"] = "00:00:02",
            ["Logging__LogLevel__Orleans.Runtime.MembershipService"] = "Information",
            ["Logging__LogLevel__Murnavi.Server.Cluster"] = "Information",
        };
        var output = new ConcurrentQueue<string>();
        var exe = Path.Combine(AppContext.BaseDirectory, "murnavi-server");
        var p = Spawn(exe, ["serve", "--port", port.ToString(), "--data", _data, "--content", AppContext.BaseDirectory], env, output);
        var http = new Uri($"http://127.0.0.1:{port}/");
        var deadline = DateTime.UtcNow.AddSeconds(40);
        // Serving and a member of the cluster: the silo reports itself active.
        while (!(output.Any(l => l.Contains("Now listening", StringComparison.Ordinal)) && output.Any(l => l.Contains("Finished BecomeActive", StringComparison.Ordinal))))
        {
            if (p.HasExited || DateTime.UtcNow > deadline)
            {
                var said = string.Join('\n', output.TakeLast(40));
                if (p.HasExited && said.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                    throw new PortTakenException(said);
                throw new InvalidOperationException($"room server {index} did not start:\n" + said);
            }
            await Task.Delay(50);
        }
        return new Node(index, p, http, rooms, output);
    }

    Process Spawn(string exe, string[] args, Dictionary<string, string> env, ConcurrentQueue<string> output)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _processes.Add(p);
        return p;
    }

    /// <summary>A guest account signed in on the given node: its id and session ticket.</summary>
    public async Task<(string User, string Ticket)> GuestAsync(Node node)
    {
        var r = await Http.PostAsJsonAsync(new Uri(node.Http, BackendRoutes.SignInDevice.TrimStart('/')),
            new DeviceSignInRequest("dev-" + Guid.NewGuid().ToString("N"), "murnavi"));
        r.EnsureSuccessStatusCode();
        var body = (await r.Content.ReadFromJsonAsync<SignInResponse>())!;
        return (body.AccountId, body.SessionTicket);
    }

    /// <summary>SIGKILL: the server gets no chance to say anything to anyone.</summary>
    public static void Kill(Node node)
    {
        node.Process.Kill();
        node.Process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops a server.</summary>
    public static void Stop(Node node) => Process.Start("kill", ["-TERM", node.Process.Id.ToString()])!.WaitForExit();

    public async ValueTask DisposeAsync()
    {
        // For a failed run: MURNAVI_CLUSTER_LOGS names a folder that gets each server's output.
        if (Environment.GetEnvironmentVariable("MURNAVI_CLUSTER_LOGS") is { Length: > 0 } logs)
        {
            Directory.CreateDirectory(logs);
            foreach (var n in Nodes) await File.WriteAllLinesAsync(Path.Combine(logs, $"node{n.Index}.log"), n.Output);
        }
        foreach (var p in _processes)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        Http.Dispose();
        if (_database is not null) await _database.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
