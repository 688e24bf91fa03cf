using Murnavi.Load.Realtime;

// Load generator for the realtime room service: many rooms of a few clients, each client sending
// remote calls to all at a fixed rate; reports connections, calls in, deliveries out and latency.
//
//   server only:   dotnet run -c Release -- serve --port 5199   (0 picks a free port)
//   clients only:  dotnet run -c Release -- run --url ws://127.0.0.1:5199/realtime --rooms 2000
//   both at once:  dotnet run -c Release -- run --rooms 200
//   whole games:   dotnet run -c Release -- game --url ws://127.0.0.1:5199/realtime --rooms 2000 --server-pid PID
//
//   a cluster:     each room server started with MURNAVI_Realtime__Cluster__* set (docs/operations.md),
//                  clients with --url listing entry servers; they follow the servers' redirects
//
// Every connection needs a file descriptor on each side; raise the limit first (ulimit -n 65536)
// or run the server and the clients as two processes, as above, so each stays near 10,000.
//
// --health on adds, every second, the process's own collections, pause time, thread-pool size and
// backlog and allocation rate: on the client line, since latency is measured in that process and
// its own pauses count; on the server, a line of its own. MURNAVI_ALLOC_SAMPLE=1 lists what the
// process allocates most, by type, after 30 s.
var settings = LoadSettings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine(LoadSettings.Usage);
    return 2;
}
// The clients of `run` handle each received frame in a few microseconds and never block, so the
// socket engine's own threads run them, without a hop through the thread pool per wake-up: about
// a third less processor time. The runtime reads this when the first socket is made, so it is set
// here, before any; only when the clients are alone in the process (a served room server is left
// as murnavi-server runs it).
if (!settings.Serve && !settings.Game && settings.Url is not null)
    Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
if (settings.Serve)
{
    await using var host = await BenchServer.StartAsync(settings.Port, settings.Bind);
    Console.WriteLine($"serving {host.Uri}; Ctrl+C to stop");
    using var stop = new CancellationTokenSource();
    var sampler = Environment.GetEnvironmentVariable("MURNAVI_ALLOC_SAMPLE") is null ? null : new AllocSampler();
    if (sampler is not null) _ = AllocSampler.DumpAfter(sampler, 30);
    var health = settings.Health ? ProcessHealth.ReportAsync("server", stop.Token) : Task.CompletedTask;
    await host.WaitForShutdownAsync();
    stop.Cancel();
    await health;
    return 0;
}
await using var local = settings.Url is null ? await BenchServer.StartAsync(0) : null;
var uri = settings.Url ?? local!.Uri;
Uri[] entries = settings.Urls.Length > 0 ? settings.Urls : [uri];
return settings.Game ? await new GameRun(settings, uri).RunAsync() : await new LoadRun(settings, entries).RunAsync();
