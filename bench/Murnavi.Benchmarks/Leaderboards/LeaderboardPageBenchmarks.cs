using BenchmarkDotNet.Attributes;
using Murnavi.Engine.Hosting;
using Murnavi.Game.Backend;
using Murnavi.Game.Leaderboards;
using Murnavi.Protocol.Backend;

namespace Murnavi.Benchmarks.Leaderboards;

/// <summary>
/// The main thread's work for the weekly board, against the 16.7 ms of a frame at 60 per second:
/// a page of ten rows arriving (rows made, filled with the players' public data, one frame laid out
/// and drawn at 1280×720), and a frame with the open board. The requests themselves run off the
/// main thread and are not measured here.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardPageBenchmarks
{
    private HeadlessHost _host = null!;
    private LeaderboardWindow _window = null!;
    private readonly LeaderboardEntry[] _page = Enumerable.Range(0, 10)
        .Select(i => new LeaderboardEntry("لاعب" + i, "acc-" + i, i, 3000 - i * 20)).ToArray();
    private readonly PlayerLeaderboardData _data = new() { name = "لاعب", playerXp = 900, playerIsVerified = true };

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        _window = _host.Scenes.Root.Add(new LeaderboardWindow());
        _window.Show();
        _host.Advance(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PageOfTenArrives()
    {
        _window.rowContainer.DestroyChildren();
        foreach (var entry in _page)
        {
            var row = _window.rowContainer.Add(new PlayerLeaderboardDataHolder(entry, entry.Position == 4));
            row.SetName(true);
            row.Fill(_data, 5);
        }
        _host.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithTheBoardOpen() => _host.Step();
}
