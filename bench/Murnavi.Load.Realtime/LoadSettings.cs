namespace Murnavi.Load.Realtime;

sealed record LoadSettings
{
    public bool Serve { get; init; }
    /// <summary>Whole public games with the game's calls, in place of a fixed rate of bare calls.</summary>
    public bool Game { get; init; }
    public int RoundSeconds { get; init; } = 60;
    public int WaitBetweenRounds { get; init; } = 5;
    public double MinThink { get; init; } = 2;
    public double MaxThink { get; init; } = 6;
    /// <summary>The server's process id, to report its CPU (Linux).</summary>
    public int? ServerPid { get; init; }
    public int Port { get; init; } = 5199;
    public Uri? Url { get; init; }
    /// <summary>Several entry servers of a cluster (--url a,b,c): clients are spread over them and follow redirects.</summary>
    public Uri[] Urls { get; init; } = [];
    public string Bind { get; init; } = "127.0.0.1";
    public int Rooms { get; init; } = 2000;
    public int RoomSize { get; init; } = 5;
    public double CallsPerSecond { get; init; } = 2;
    public int WarmupSeconds { get; init; } = 5;
    public int Seconds { get; init; } = 30;
    public int ConnectConcurrency { get; init; } = 100;
    /// <summary>Loopback source addresses the clients come from (127.1.x.y); -1: one per 50 clients on a loopback target.</summary>
    public int Sources { get; init; } = -1;
    /// <summary>Index of the first source address, so that several processes of one run come from different addresses.</summary>
    public int SourceOffset { get; init; }
    /// <summary>Also print this process's collections and thread-pool state every second.</summary>
    public bool Health { get; init; }

    public const string Usage = """
        usage: Murnavi.Load.Realtime serve [--port N] [--bind address] [--health on]
               Murnavi.Load.Realtime game [--url ws://host:port/realtime] [--rooms N] [--size N] [--round-seconds s]
                                          [--wait-between s] [--think-min s] [--think-max s] [--server-pid N]
               Murnavi.Load.Realtime run [--url ws://host:port/realtime[,ws://another/realtime...]] [--rooms N] [--size N]
                                         [--rate calls-per-second-per-client] [--warmup s] [--seconds s]
                                         [--connect-concurrency N] [--sources N] [--source-offset N] [--health on]
        """;

    public static LoadSettings? Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("serve" or "run" or "game")) return null;
        var s = new LoadSettings { Serve = args[0] == "serve", Game = args[0] == "game" };
        for (var i = 1; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) return null;
            var v = args[i + 1];
            s = args[i] switch
            {
                "--port" => s with { Port = int.Parse(v) },
                "--url" => s with { Url = new Uri(v.Split(',')[0]), Urls = [.. v.Split(',').Select(u => new Uri(u))] },
                "--bind" => s with { Bind = v },
                "--rooms" => s with { Rooms = int.Parse(v) },
                "--size" => s with { RoomSize = int.Parse(v) },
                "--rate" => s with { CallsPerSecond = double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) },
                "--warmup" => s with { WarmupSeconds = int.Parse(v) },
                "--seconds" => s with { Seconds = int.Parse(v) },
                "--connect-concurrency" => s with { ConnectConcurrency = int.Parse(v) },
                "--sources" => s with { Sources = int.Parse(v) },
                "--source-offset" => s with { SourceOffset = int.Parse(v) },
                "--round-seconds" => s with { RoundSeconds = int.Parse(v) },
                "--wait-between" => s with { WaitBetweenRounds = int.Parse(v) },
                "--think-min" => s with { MinThink = double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) },
                "--think-max" => s with { MaxThink = double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) },
                "--server-pid" => s with { ServerPid = int.Parse(v) },
                "--health" => s with { Health = v is "on" or "true" or "1" },
                _ => null,
            };
            if (s is null) return null;
        }
        return s;
    }
}
