using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Platform.Tests.Device;
using Murnavi.Server.Core;

namespace Murnavi.Platform.Tests.Backend;

/// <summary>Two players' games in one process, each with its own device, document and gateway.</summary>
[Collection("Gateway")]
public sealed class SideBySideTests(GatewayServer server) : IDisposable
{
    readonly TempFolder _deviceA = new();
    readonly TempFolder _deviceB = new();

    public void Dispose()
    {
        _deviceA.Dispose();
        _deviceB.Dispose();
    }

    [Fact]
    public void Two_game_instances_sign_in_side_by_side_and_keep_their_own_state()
    {
        using var a = new GameRun(server, _deviceA.Path);
        var nameA = GameRun.NewPlayerName();
        SaveLoad.gameData.playerName = nameA;
        using var b = new GameRun(server, _deviceB.Path);
        var nameB = GameRun.NewPlayerName();
        SaveLoad.gameData.playerName = nameB;

        // Both sign-ins are in flight at once; each instance's callbacks run inside that instance.
        a.Enter().Gateway.GuestLogin(null, code => Assert.Fail("A failed " + code));
        b.Enter().Gateway.GuestLogin(null, code => Assert.Fail("B failed " + code));
        a.WaitReady();
        b.WaitReady();

        a.Enter();
        var accountA = BackendManager.MyAccountId;
        Assert.Same(a.Gateway, BackendManager.Instance);
        Assert.Equal(nameA, SaveLoad.gameData.playerName);
        a.Gateway.xp = 321;

        b.Enter();
        var accountB = BackendManager.MyAccountId;
        Assert.Same(b.Gateway, BackendManager.Instance);
        Assert.Equal(nameB, SaveLoad.gameData.playerName);
        Assert.Equal(0, b.Gateway.xp);

        Assert.NotEmpty(accountA);
        Assert.NotEmpty(accountB);
        Assert.NotEqual(accountA, accountB);
        // A new guest's name goes to the server after sign-in, without holding readiness up.
        var accounts = server.Service<AccountService>();
        a.Pump.Until(() => accounts.GetAsync(accountA).Result?.DisplayName == nameA, "A's name on the server");
        b.Pump.Until(() => accounts.GetAsync(accountB).Result?.DisplayName == nameB, "B's name on the server");

        // Each device's file holds its own player.
        a.Enter();
        SaveLoad.Save();
        b.Enter();
        SaveLoad.Save();
        Assert.Equal(nameA, LoadName(_deviceA.Path));
        Assert.Equal(nameB, LoadName(_deviceB.Path));
    }

    string LoadName(string device)
    {
        using var again = new GameRun(server, device, startRemote: false);
        return SaveLoad.gameData.playerName;
    }
}
