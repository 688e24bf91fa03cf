using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Realtime;
using Murnavi.Server.Realtime;
using Orleans;
using Orleans.Runtime;
using System.Collections.Concurrent;
using System.Text.Json;

namespace Murnavi.Server.Cluster;

/// <summary>What the rooms of one server ask of the cluster; absent when the server runs alone.</summary>
interface IRoomCluster
{
    string PublicUrl { get; }
    bool Draining { get; }
    bool CheckPass(string token, string userId, string appVersion);
    string IssuePass(string userId, string appVersion);
    /// <summary>The address of another room server that should hold a new room, or null for this one.</summary>
    string? Place();
    Task<ClaimAnswer> ClaimAsync(string version, string name);
    /// <summary>Where a room that is not on this server lives, or null when it lives nowhere.</summary>
    Task<string?> LocateAsync(string version, string name);
    void Released(string version, string name);
    void UserConnected(string userId, long sessionId);
    void UserGone(string userId, long sessionId);
}

/// <summary>
/// This room server's part in the cluster: it claims names of the rooms it creates, finds rooms of
/// the others, reports its load, swaps room-list changes with the lobby grains and closes a user's
/// connection here when the user connects elsewhere.
/// </summary>
sealed partial class RoomCluster : BackgroundService, IRoomCluster, INodeObserver
{
    readonly RoomClusterOptions _options;
    readonly RealtimeOptions _realtime;
    readonly IGrainFactory _grains;
    readonly ILocalSiloDetails _silo;
    readonly IClusterMembershipService _membership;
    readonly IServiceProvider _services;
    readonly ILogger<RoomCluster> _log;
    readonly RoomPass _pass;
    readonly ConcurrentDictionary<string, VersionLobby> _lobbies = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> _assigned = new(StringComparer.Ordinal);
    INodeObserver? _self;
    volatile NodeInfo[] _nodes = [];
    volatile bool _draining;
    RealtimeService? _service;

    public RoomCluster(RoomClusterOptions options, RealtimeOptions realtime, IGrainFactory grains, ILocalSiloDetails silo,
        IClusterMembershipService membership, IServiceProvider services, ILogger<RoomCluster> log)
    {
        _membership = membership;
        _options = options;
        _realtime = realtime;
        _grains = grains;
        _silo = silo;
        _services = services;
        _log = log;
        _pass = new RoomPass(options.Secret!, TimeProvider.System);
        PublicUrl = options.PublicUrl!;
    }

    public string PublicUrl { get; }
    public bool Draining => _draining;
    string Node => _silo.SiloAddress.ToParsableString();
    RealtimeService Service => _service ??= _services.GetRequiredService<RealtimeService>();
    INodeObserver Self => _self ??= _grains.CreateObjectReference<INodeObserver>(this);

    public bool CheckPass(string token, string userId, string appVersion) => _pass.Check(token, userId, appVersion);

    public string IssuePass(string userId, string appVersion) => _pass.Issue(userId, appVersion, _options.TokenLifetime);

    public string? Place()
    {
        if (!_draining && _nodes.Length <= 1) return null;
        NodeInfo? best = null;
        var bestLoad = int.MaxValue;
        foreach (var n in _nodes)
        {
            if (n.Draining || (n.Node != Node && !Membership.IsAlive(_membership, n.Node))) continue;
            // This server's own count is live; the others' are from their last report plus what was sent their way since.
            var load = (n.Node == Node ? Service.RoomCount : n.Rooms) + _assigned.GetValueOrDefault(n.Node);
            // Ties stay here: no redirect is cheapest.
            if (load < bestLoad || (load == bestLoad && n.Node == Node))
            {
                best = n;
                bestLoad = load;
            }
        }
        if (best is null) return null;
        // Counted until the next report, so rooms being made meanwhile spread too.
        _assigned.AddOrUpdate(best.Node, 1, (_, v) => v + 1);
        return best.Node == Node ? null : best.Url;
    }

    public async Task<ClaimAnswer> ClaimAsync(string version, string name)
    {
        var grain = _grains.GetGrain<IRoomNameGrain>(Key(version, name));
        var until = DateTime.UtcNow + _options.CallTimeout;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var answer = await grain.Claim(Node, PublicUrl, anywhere: attempt > 3).ConfigureAwait(false);
                if (answer != ClaimAnswer.Retry) return answer;
            }
            catch (Exception e) when (e is not OutOfMemoryException && DateTime.UtcNow < until)
            {
                // The name's last owner died and the cluster is still forgetting it.
                _log.LogInformation("room name claim failed, trying again: {Error}", e.GetType().Name);
            }
            if (DateTime.UtcNow >= until) return ClaimAnswer.Retry;
            await Task.Delay(Math.Min(20 * attempt, 250)).ConfigureAwait(false);
        }
    }

    public async Task<string?> LocateAsync(string version, string name)
    {
        try
        {
            var url = await _grains.GetGrain<IRoomNameGrain>(Key(version, name)).Locate().ConfigureAwait(false);
            return url == PublicUrl ? null : url;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The owner's server is unreachable: as far as players can tell, the room is gone.
            _log.LogInformation("room lookup failed: {Error}", e.GetType().Name);
            return null;
        }
    }

    public void Released(string version, string name) =>
        _ = Quietly(_grains.GetGrain<IRoomNameGrain>(Key(version, name)).Release(Node), "room release");

    public void UserConnected(string userId, long sessionId) =>
        _ = Quietly(_grains.GetGrain<IUserGrain>(userId).Claim(Self, sessionId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), "connection claim");

    public void UserGone(string userId, long sessionId) =>
        _ = Quietly(_grains.GetGrain<IUserGrain>(userId).Release(Self, sessionId), "connection release");

    public Task CloseSession(string userId, long sessionId)
    {
        Service.CloseReplaced(userId, sessionId);
        return Task.CompletedTask;
    }

    /// <summary>Stops taking rooms (creates go to the other servers) and waits for the games here to end.</summary>
    public async Task DrainAsync(CancellationToken ct)
    {
        _draining = true;
        _log.LogInformation("draining: no new rooms here; waiting for {Rooms} rooms to end", Service.RoomCount);
        var until = DateTime.UtcNow + _options.DrainTimeout;
        while (Service.RoomCount > 0 && DateTime.UtcNow < until && !ct.IsCancellationRequested)
        {
            await ReportAsync().ConfigureAwait(false);
            try { await Task.Delay(250, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    static string Key(string version, string name) => version + "\n" + name;

    async Task Quietly(Task call, string what)
    {
        try { await call.ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogInformation("{What} failed: {Error}", what, e.GetType().Name);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        Service.Directory.Listed += OnListed;
        Service.Directory.Removed += room => Released(room.Version, room.Name);
        using var timer = new PeriodicTimer(_realtime.LobbyUpdateInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                await ReportAsync().ConfigureAwait(false);
                foreach (var lobby in Service.Directory.Lobbies) _lobbies.GetOrAdd(lobby.Version, v => new VersionLobby(v));
                foreach (var v in _lobbies.Values) await ExchangeAsync(v).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task ReportAsync()
    {
        try
        {
            var nodes = await _grains.GetGrain<INodesGrain>(0).Report(new NodeInfo
            {
                Node = Node,
                Url = PublicUrl,
                Rooms = Service.RoomCount,
                Sessions = Service.SessionCount,
                Draining = _draining,
            }).ConfigureAwait(false);
            if (nodes.Length != _nodes.Length) _log.LogInformation("room servers in the cluster: {Count}", nodes.Length);
            _nodes = nodes;
            _assigned.Clear();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogInformation("load report failed: {Error}", e.GetType().Name);
        }
    }

    void OnListed(string version, RoomListing listing) =>
        _lobbies.GetOrAdd(version, v => new VersionLobby(v)).Local(listing);

    internal static byte[] Serialize(RoomListing l) => JsonSerializer.SerializeToUtf8Bytes(l, RtJson.Options);

    internal static RoomListing Deserialize(byte[] json) => JsonSerializer.Deserialize<RoomListing>(json, RtJson.Options)!;
}
