/*
 * Keeps a lobby connection open, mirrors the room list from it and starts a PracticePlayer for a
 * room whose only player has waited long enough. ExecuteAsync finds the server's address once the
 * application has started and calls WatchLobby again whenever it returns or fails; WatchLobby
 * applies list changes and calls Consider on a timer. The players log in through the normal hello,
 * with tickets that PracticeTickets derives from the user id. AddPracticeOpponent wraps the
 * registered validator in PracticeTicketValidator, which checks those tickets with the same
 * PracticeTickets singleton.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Realtime;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Murnavi.Server.Realtime.Practice;

/// <summary>
/// Watches the lobby like a game does and sends a practice opponent into every public room where
/// one player has waited alone for <see cref="PracticeOptions.WaitSeconds"/>.
/// </summary>
public sealed class PracticeOpponentService(
    PracticeOptions options, RealtimeOptions realtime, PracticeTickets tickets, IServer server,
    IHostApplicationLifetime lifetime, ILogger<PracticeOpponentService> log, IServiceProvider services) : BackgroundService
{
    /// <summary>
    /// Room name to running game. Consider adds entries and the game tasks remove their own from
    /// other threads, hence the concurrent type.
    /// </summary>
    private readonly ConcurrentDictionary<string, Task> _playing = new(StringComparer.Ordinal);
    /// <summary>
    /// When each waiting room was first seen so. Only Consider touches it, one call at a time, so
    /// it needs no lock.
    /// </summary>
    private readonly Dictionary<string, DateTime> _aloneSince = new(StringComparer.Ordinal);
    private int _next;

    /// <summary>Rooms an opponent is playing in now.</summary>
    public int Playing => _playing.Count;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The server's bound addresses are known only after startup; a stop before that cancels
        // the wait and ends the service.
        var started = new TaskCompletionSource();
        using (lifetime.ApplicationStarted.Register(() => started.TrySetResult()))
        using (stoppingToken.Register(() => started.TrySetCanceled()))
        {
            try { await started.Task.ConfigureAwait(false); }
            catch (TaskCanceledException) { return; }
        }
        // The rooms' own port when they have one (the web server then serves no rooms), else the web server's.
        Uri uri;
        if (services.GetService<Transport.RoomListener>() is { } rooms) uri = rooms.LocalUri;
        else
        {
            var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            if (address is null) return;
            // Swaps the web scheme for the WebSocket one and trims a trailing slash, since the
            // path begins with its own.
            uri = new Uri(address.Replace("http://", "ws://", StringComparison.Ordinal).Replace("https://", "wss://", StringComparison.Ordinal).TrimEnd('/') + realtime.Path);
        }
        while (!stoppingToken.IsCancellationRequested)
        {
            try { await WatchLobby(uri, stoppingToken).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Practice opponents: the lobby watch stopped ({Message}); watching again shortly", e.Message);
            }
            // The pause follows a normal return too, such as after a bye, so a server that refuses
            // the lobby client is not called in a tight loop.
            try { await Task.Delay(TimeSpan.FromSeconds(2), stoppingToken).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
        await Task.WhenAll(_playing.Values).ConfigureAwait(false);
    }

    private async Task WatchLobby(Uri uri, CancellationToken ct)
    {
        await using var lobby = new PracticeConnection();
        // Cannot clash with a player's id, whose suffix is a number.
        var user = PracticeTickets.UserPrefix + "lobby";
        await lobby.OpenAsync(uri, new HelloMsg { AppId = realtime.AppId, AppVersion = options.AppVersion, UserId = user, Ticket = tickets.For(user), Nick = "" }, ct).ConfigureAwait(false);
        await lobby.SendAsync(new JoinLobbyMsg(), ct).ConfigureAwait(false);
        // Starts empty with each connection, since changes make sense only on top of a list
        // received over the same one.
        var rooms = new Dictionary<string, RoomListing>(StringComparer.Ordinal);
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        // One read and one tick stay pending across turns, and each is renewed only after it
        // completes: the timer allows a single waiter, and a second read would take a message away
        // from the first.
        var reading = lobby.Inbox.ReadAsync(ct).AsTask();
        var ticked = tick.WaitForNextTickAsync(ct).AsTask();
        while (!ct.IsCancellationRequested)
        {
            var done = await Task.WhenAny(reading, ticked).ConfigureAwait(false);
            if (done == reading)
            {
                var message = await reading.ConfigureAwait(false);
                if (message is RoomListMsg list)
                {
                    // A full list replaces the copy; any other list holds only changes.
                    if (list.Full) rooms.Clear();
                    foreach (var r in list.Rooms)
                    {
                        if (r.Removed) rooms.Remove(r.Name);
                        else rooms[r.Name] = r;
                    }
                }
                else if (message is ByeMsg) return;
                reading = lobby.Inbox.ReadAsync(ct).AsTask();
                continue;
            }
            if (!await ticked.ConfigureAwait(false)) return;
            ticked = tick.WaitForNextTickAsync(ct).AsTask();
            Consider(uri, rooms, ct);
        }
    }

    private void Consider(Uri uri, Dictionary<string, RoomListing> rooms, CancellationToken ct)
    {
        var now = DateTime.UtcNow;
        // Rooms that vanished or stopped waiting lose their start time, so a player left alone
        // again waits the full time anew. The keys are copied because the loop removes entries.
        foreach (var name in _aloneSince.Keys.ToList())
        {
            if (!rooms.TryGetValue(name, out var r) || !Waiting(r)) _aloneSince.Remove(name);
        }
        foreach (var r in rooms.Values)
        {
            if (!Waiting(r) || _playing.ContainsKey(r.Name)) continue;
            if (!_aloneSince.TryGetValue(r.Name, out var since))
            {
                // The first sighting only starts the clock: with WaitSeconds at 20, a room seen at
                // second 0 gets its opponent on the first tick from second 20 on.
                _aloneSince[r.Name] = now;
                continue;
            }
            // At the opponent limit the start time is kept, so the room is served as soon as a
            // place frees up.
            if ((now - since).TotalSeconds < options.WaitSeconds || _playing.Count >= options.MaxOpponents) continue;
            // If the opponent leaves and the room still waits, the count starts over.
            _aloneSince.Remove(r.Name);
            var user = PracticeTickets.UserPrefix + Interlocked.Increment(ref _next);
            var player = new PracticePlayer(options, realtime.AppId, user, tickets.For(user), log);
            var seed = RandomNumberGenerator.GetInt32(int.MaxValue);
            // CancellationToken.None makes sure the body runs even during a stop; otherwise the
            // finally that frees the room's entry would be skipped.
            _playing[r.Name] = Task.Run(async () =>
            {
                try { await player.PlayAsync(uri, r.Name, new Random(seed), ct).ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.LogInformation("Practice opponent in {Room} ended: {Message}", r.Name, e.Message);
                }
                finally { _playing.TryRemove(r.Name, out _); }
            }, CancellationToken.None);
        }
    }

    // A public room of this game, open and listed, still waiting, with one player in it.
    private bool Waiting(RoomListing r)
    {
        if (!r.Open || !r.Visible || r.Players != 1 || r.Props is null) return false;
        // A value that is not a string reads as null, so a numeric 0 does not match "0".
        string? Prop(string key) => r.Props.FirstOrDefault(p => p.Key == key).Value as string;
        return Prop("s") == "0" && Prop("pr") == "0"
               && (options.ContentVersions.Length == 0 || options.ContentVersions.Contains(Prop("cv")));
    }
}

/// <summary>The tickets of the practice opponents: random per server run, never stored, never a backend session.</summary>
public sealed class PracticeTickets
{
    /// <summary>
    /// Ids with this prefix are reserved: PracticeTicketValidator never passes them to the inner
    /// validator.
    /// </summary>
    public const string UserPrefix = "practice-";

    /// <summary>
    /// Issuer and checker must share one instance, as another would hold a different key.
    /// </summary>
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    /// <summary>
    /// The 32-byte hash gives 64 uppercase hex digits, the same for a user each time.
    /// </summary>
    public string For(string user) => Convert.ToHexString(HMACSHA256.HashData(_key, System.Text.Encoding.UTF8.GetBytes(user)));

    /// <summary>
    /// Computes the expected ticket again and compares in constant time. A ticket of another
    /// length, or in lowercase hex, is rejected.
    /// </summary>
    public bool Valid(string user, string ticket) =>
        user.StartsWith(UserPrefix, StringComparison.Ordinal)
        && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(For(user)), System.Text.Encoding.ASCII.GetBytes(ticket));
}

/// <summary>Admits the practice opponents with their own tickets and everyone else as before.</summary>
internal sealed class PracticeTicketValidator(IRealtimeTicketValidator inner, PracticeTickets tickets) : IRealtimeTicketValidator
{
    public Task<RealtimeTicketCheck> ValidateAsync(string userId, string ticket, CancellationToken ct) =>
        userId.StartsWith(PracticeTickets.UserPrefix, StringComparison.Ordinal)
            ? Task.FromResult(tickets.Valid(userId, ticket) ? RealtimeTicketCheck.Valid : RealtimeTicketCheck.Invalid)
            : inner.ValidateAsync(userId, ticket, ct);
}

public static class PracticeExtensions
{
    /// <summary>
    /// Adds the practice opponents when they are enabled. Call after the ticket validator is
    /// registered: the opponents' tickets are checked first, everyone else's as before.
    /// </summary>
    public static IServiceCollection AddPracticeOpponent(this IServiceCollection services, PracticeOptions options)
    {
        services.AddSingleton(options);
        if (!options.Enabled) return services;
        // The last registration is the one the container would resolve, so that is the one to
        // wrap.
        var previous = services.LastOrDefault(d => d.ServiceType == typeof(IRealtimeTicketValidator))
            ?? throw new InvalidOperationException("register the room ticket validator before the practice opponent");
        services.Remove(previous);
        services.AddSingleton<PracticeTickets>();
        services.AddSingleton<IRealtimeTicketValidator>(sp =>
        {
            // A descriptor carries an instance, a factory or a type; they are tried in that order.
            var inner = previous.ImplementationInstance as IRealtimeTicketValidator
                ?? (IRealtimeTicketValidator?)previous.ImplementationFactory?.Invoke(sp)
                ?? (IRealtimeTicketValidator)ActivatorUtilities.CreateInstance(sp, previous.ImplementationType!);
            return new PracticeTicketValidator(inner, sp.GetRequiredService<PracticeTickets>());
        });
        // Registered as a singleton first, so that the host runs the same instance others can
        // inject to read Playing.
        services.AddSingleton<PracticeOpponentService>();
        services.AddHostedService(sp => sp.GetRequiredService<PracticeOpponentService>());
        return services;
    }
}
