using Murnavi.Protocol.Realtime;
using Murnavi.Server.Tests.Support;
using System.Net.WebSockets;
using System.Text.Json;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>At its open-file limit the room server refuses new connections cleanly and keeps serving the ones it has.</summary>
public sealed class ResourceLimitTests
{
    /// <param name="ownPort">The rooms on a port of their own (their own listener) rather than the web server's.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task At_a_lowered_open_file_limit_new_connections_are_refused_and_the_others_served(bool ownPort)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("murnavi-fd-").FullName;
        var roomPort = 0;
        if (ownPort)
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            roomPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        try
        {
            var environment = new Dictionary<string, string>
            {
                ["MURNAVI_Realtime__OpenFileReserve"] = "64",
                // Kept connections say nothing here; on a busy machine the loop below outlasts the usual 5 s.
                ["MURNAVI_Realtime__HandshakeTimeout"] = "00:01:00",
                ["MURNAVI_Realtime__ClientSilenceTimeout"] = "00:01:00",
                // 700 connections from one address, faster than a household would open them.
                ["MURNAVI_Realtime__AddressLimit__Enabled"] = "false",
            };
            if (ownPort) environment["MURNAVI_Realtime__Port"] = roomPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await using var server = await ServerProcess.StartAsync(data, null, openFileLimit: 512, environment: environment);
            var rooms = new Uri($"ws://127.0.0.1:{(ownPort ? roomPort : server.BaseAddress.Port)}/realtime");
            var open = new List<RawClient>();
            int refused = 0;
            try
            {
                // Far more than the limit allows, one after the other, as a flood of clients would come.
                for (var i = 0; i < 700 && refused < 20; i++)
                {
                    RawClient c;
                    try { c = await RawClient.ConnectAsync(rooms); }
                    catch (WebSocketException) { refused++; continue; }
                    open.Add(c);
                    // A served connection answers "hello first"; a refused one says goodbye (and may be gone before the ping).
                    JsonElement? answer;
                    try
                    {
                        await c.SendAsync(new { t = "ping", ct = 1 });
                        answer = await c.NextAsync();
                    }
                    catch (WebSocketException) { answer = null; }
                    if (answer is null || answer.Value.GetProperty("t").GetString() == "bye")
                    {
                        if (answer is { } bye) Assert.Equal(RtErrors.ServerFull, bye.GetProperty("code").GetInt32());
                        refused++;
                        open.Remove(c);
                        await c.DisposeAsync();
                    }
                }
                Assert.True(refused > 0, $"no connection was refused of {open.Count}:\n" + string.Join("\n", server.Output.TakeLast(30)));
                Assert.InRange(open.Count, 100, 511);
                // Every connection it kept is still served, and so is the backend.
                foreach (var c in open.Where((_, i) => i % 25 == 0))
                {
                    await c.SendAsync(new { t = "joinLobby", rid = 5 });
                    var e = await c.ExpectAsync("error");
                    Assert.Equal(RtErrors.NotAllowedNow, e.GetProperty("code").GetInt32());
                }
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                Assert.True((await http.GetAsync("health")).IsSuccessStatusCode);
                Assert.Contains(server.Output, l => l.Contains("Refusing new realtime connections at the open-file limit", StringComparison.Ordinal));
            }
            finally
            {
                foreach (var c in open) await c.DisposeAsync();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
