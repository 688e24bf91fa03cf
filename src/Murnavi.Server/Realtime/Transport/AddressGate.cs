using System.Net;
using System.Net.Sockets;

namespace Murnavi.Server.Realtime.Transport;

/// <summary>
/// Per-address limits checked when a socket is accepted, before a byte of it is read: how many
/// connections one address may hold open and how fast it may open new ones (a bucket that refills
/// at a steady rate). IPv6 addresses count by their /64, the block one subscriber is usually given.
/// Thread-safe; entries of addresses with nothing open are dropped by <see cref="Sweep"/>.
/// </summary>
sealed class AddressGate(AddressLimitOptions options)
{
    sealed class Entry(AddressLimitOptions options)
    {
        public int Open;
        public readonly TokenBucket NewConnections = new(options.PerSecond, options.Burst);
        public long Refused;
        public long WindowStartMs;
        public int WindowRefused;
    }

    readonly Dictionary<IPAddress, Entry> _entries = [];
    // Addresses far over their limits, until when (ms); dropped in the kernel where that is possible.
    readonly Dictionary<IPAddress, long> _banned = [];
    int _banVersion;

    /// <summary>Changes whenever an address is banned or its ban ends.</summary>
    public int BanVersion => Volatile.Read(ref _banVersion);

    public IPAddress[] Banned()
    {
        lock (_entries) return [.. _banned.Keys];
    }

    /// <summary>The key an address is counted under.</summary>
    public static IPAddress KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    /// <summary>True when the address may open one more connection; it then counts as open until <see cref="Release"/>.</summary>
    /// <param name="direct">Whether the address's own packets come to the listener; one a proxy names never sends any,
    /// so it is never banned in the kernel (the ban would name an address that is not there, or one that also connects directly).</param>
    public bool TryEnter(IPAddress key, long nowMs, bool direct = true)
    {
        if (!options.Enabled) return true;
        lock (_entries)
        {
            if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry(options);
            // A full address takes nothing from its budget of new connections.
            if (e.Open >= options.MaxOpen || !e.NewConnections.TryTake(nowMs))
            {
                e.Refused++;
                if (direct && options.BanAfterRefusals > 0 && key.AddressFamily == AddressFamily.InterNetwork)
                {
                    if (nowMs - e.WindowStartMs >= 1000) (e.WindowStartMs, e.WindowRefused) = (nowMs, 0);
                    if (++e.WindowRefused == options.BanAfterRefusals && _banned.Count < BannedAddressFilter.MaxAddresses)
                    {
                        _banned[key] = nowMs + (long)options.BanFor.TotalMilliseconds;
                        _banVersion++;
                    }
                }
                return false;
            }
            e.Open++;
            return true;
        }
    }

    public void Release(IPAddress key)
    {
        if (!options.Enabled) return;
        lock (_entries)
            if (_entries.TryGetValue(key, out var e)) e.Open--;
    }

    /// <summary>
    /// Forgets addresses with nothing open whose bucket has refilled, and returns the refusals
    /// since the last call: how many, from how many addresses, and the address refused most.
    /// </summary>
    public (long Count, int Addresses, IPAddress? Top, long TopCount) Sweep(long nowMs)
    {
        long count = 0, topCount = 0;
        int addresses = 0;
        IPAddress? top = null;
        // One pass each, removing as it goes (a dictionary allows that while it is walked), so the
        // accepts waiting for the lock wait for no more than the walk.
        lock (_entries)
        {
            foreach (var (key, e) in _entries)
            {
                if (e.Refused > 0)
                {
                    count += e.Refused;
                    addresses++;
                    if (e.Refused > topCount) (top, topCount) = (key, e.Refused);
                    e.Refused = 0;
                }
                if (e.Open <= 0 && e.NewConnections.IsFull(nowMs)) _entries.Remove(key);
            }
            var ended = false;
            foreach (var (key, until) in _banned)
                if (until <= nowMs) ended |= _banned.Remove(key);
            if (ended) _banVersion++;
        }
        return (count, addresses, top, topCount);
    }
}

/// <summary>
/// Limits per client address on the room server's own listener. The defaults leave room for a
/// household or a small office behind one address (each player holds one connection, and
/// reconnects after a drop come in a burst) while a single address cannot hold thousands of
/// idle sockets or open hundreds a second.
/// </summary>
public sealed class AddressLimitOptions
{
    public bool Enabled { get; set; } = true;
    /// <summary>Connections one address may hold open at once.</summary>
    public int MaxOpen { get; set; } = 128;
    /// <summary>New connections an address may open per second, sustained, and the burst above that.</summary>
    public double PerSecond { get; set; } = 20;
    public int Burst { get; set; } = 100;
    /// <summary>
    /// An IPv4 address refused this many times within one second (far beyond what a household
    /// behind one address reconnecting at once comes to) has its new connections dropped by the
    /// kernel for <see cref="BanFor"/>, before they are accepted (Linux); 0 turns this off.
    /// </summary>
    public int BanAfterRefusals { get; set; } = 500;
    public TimeSpan BanFor { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Addresses of proxies in front of the rooms (a TLS terminator): their connections are not
    /// limited as one address; the client address is taken from the X-Forwarded-For header they
    /// add, and the limits apply to it once the upgrade request is read.
    /// </summary>
    public List<string> ForwardedBy { get; set; } = [];

    internal HashSet<IPAddress> Proxies() => [.. ForwardedBy.Select(a => AddressGate.KeyOf(IPAddress.Parse(a)))];

    public void Validate()
    {
        if (ForwardedBy.Any(a => !IPAddress.TryParse(a, out _)))
            throw new InvalidOperationException("Realtime setting out of range: AddressLimit.ForwardedBy (IP addresses)");
        if (MaxOpen < 1 || PerSecond <= 0 || Burst < 1 || BanAfterRefusals < 0 || BanFor <= TimeSpan.Zero)
            throw new InvalidOperationException("Realtime setting out of range: AddressLimit");
    }
}
