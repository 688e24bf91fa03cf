using Murnavi.Engine.Core;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Protocol.Backend;
using System.Globalization;

namespace Murnavi.Game.Leaderboards;

/// <summary>
/// The weekly share reward: its badge shows while this week's reward is open, and a completed
/// share asks the server for the 300 tickets, which it grants once a week.
/// </summary>
public sealed class WeeklyShareManager : Node
{
    private static readonly RuntimeLocal<Action?> _onCheck = new();

    public static event Action? OnCheckWeeklyShareStatus { add => _onCheck.Value += value; remove => _onCheck.Value -= value; }

    /// <summary>The main menu's request to every badge to look again.</summary>
    public static void CheckWeeklyShareStatusStatic() => _onCheck.Value?.Invoke();

    public WeeklyShareManager(Node ticketsImage) : base("WeeklyShareManager")
    {
        Rect.Size = default;
        this.ticketsImage = ticketsImage;
    }

    public readonly Node ticketsImage;

    /// <summary>The last answer of the server to a claim.</summary>
    public WeeklyShareClaim? LastClaim { get; private set; }

    /// <summary>Raised with the tickets granted, where the gift box shows them.</summary>
    public event Action<int>? Granted;

    protected override void OnEnable()
    {
        BackendManager.OnLoginSuccess += CheckWeeklyShareStatus;
        OnCheckWeeklyShareStatus += CheckWeeklyShareStatus;
        TakeScreenshot.OnLeaderboardShareSuccessful += Claim;
    }

    protected override void OnDisable()
    {
        BackendManager.OnLoginSuccess -= CheckWeeklyShareStatus;
        OnCheckWeeklyShareStatus -= CheckWeeklyShareStatus;
        TakeScreenshot.OnLeaderboardShareSuccessful -= Claim;
    }

    public void CheckWeeklyShareStatus()
    {
        var gateway = BackendManager.Instance;
        if (gateway is null || !gateway.loggedIn) return;
        Log.Info("CheckWeeklyShareStatus");
        gateway.Services.Backend.GetLeaderboardAroundPlayer(StatisticNames.WeeklyShare, 10, null, page =>
        {
            var own = page.Entries.FirstOrDefault(e => e.AccountId == BackendManager.MyAccountId);
            if (own is null || IsDestroyed) return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Id: {0} - Position: {1} - Score: {2}", own.AccountId, own.Position, own.Value));
            ticketsImage.SetActive(own.Value <= 0);
        }, error => Log.Warning("-- Error: " + error.Message + " --"));
    }

    void Claim()
    {
        BackendManager.Instance?.ClaimWeeklyShare(claim =>
        {
            LastClaim = claim;
            if (IsDestroyed) return;
            if (claim.Granted)
            {
                Log.Info("-- Leaderboard updated successfully. --");
                ticketsImage.SetActive(false);
                Granted?.Invoke(claim.Tickets);
                GiftPopup.ShowOn(Parent ?? this, 0, 0, claim.Tickets);
            }
            else if (claim.Reason == WeeklyShareReasons.AlreadyClaimed)
            {
                ticketsImage.SetActive(false);
            }
        });
    }
}
