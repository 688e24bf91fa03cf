namespace Murnavi.Load.Realtime;

sealed record LoadSettings
{
    public bool Serve { get; init; }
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
    /// <summary>Also print this process's collections and thread-pool state every second.</summary>
    public bool Health { get; init; }

    public const string Usage = """
        usage: Murnavi.Load.Realtime serve [--port N] [--bind address] [--health on]
               Murnavi.Load.Realtime run [--url ws://host:port/realtime[,ws://another/realtime...]] [--rooms N] [--size N]
                                         [--rate calls-per-second-per-client] [--warmup s] [--seconds s]
                                         [--connect-concurrency N] [--health on]
        """;

    public static LoadSettings? Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("serve" or "run")) return null;
        var s = new LoadSettings { Serve = args[0] == "serve" };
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
                "--health" => s with { Health = v is "on" or "true" or "1" },
                _ => null,
            };
            if (s is null) return null;
        }
        return s;
    }
}
