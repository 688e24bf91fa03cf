using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using System.Text.Json;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

/// <summary>Why a grant with a reason did not happen: the server checked and refused it, or it could not be asked.</summary>
public enum GrantFailure { Refused, Unreachable }

// Grants the server checks against a reason of its own (the daily calendar, an advert ticket),
// and the calendar as the server holds it.
public sealed partial class BackendManager
{
    /// <summary>
    /// Asks the server for the calendar and mirrors it in the local game data, so the calendar
    /// window, the badge and the rewards tracker all read what the server will allow.
    /// </summary>
    public void GetDailyRewards(Action<DailyRewardsState> onSuccess, Action? onFail)
    {
        if (!loggedIn) { onFail?.Invoke(); return; }
        ExecuteFunction(RewardFunctions.GetDailyRewards, SealedParameters("{}"), answer =>
        {
            var state = ParseState(answer);
            if (state is null) { onFail?.Invoke(); return; }
            MirrorCalendar(state);
            onSuccess(state);
        }, onFail);
    }

    static DailyRewardsState? ParseState(string answer)
    {
        try { return JsonSerializer.Deserialize<DailyRewardsState>(answer, StateJson); }
        catch (JsonException e) { ELog.Error("[BackendManager] The daily rewards answer does not parse: " + e.Message); return null; }
    }

    static readonly JsonSerializerOptions StateJson = new() { PropertyNameCaseInsensitive = true };

    void MirrorCalendar(DailyRewardsState state)
    {
        var data = SaveLoad.gameData;
        data.daysCollectedDailyReward = state.DaysCollected;
        data.lastDailyRewardClaimTime = string.IsNullOrEmpty(state.LastClaimTime) ? "" : BackendJson.DateText(BackendJson.ParseDateOrMin(state.LastClaimTime));
        data.dailyClaimedRewardsList = new ClaimedRewardsList
        {
            list = state.Claimed.Select(c => new ClaimedRewards { level = c.level, claimedRegular = c.claimedRegular, claimedVip = c.claimedVip }).ToList(),
        };
        if (BackendJson.TryParseDate(state.ServerTime, out var now)) NoteServerTime(now);
    }

    /// <summary>A time the server just answered with: the daily rules read it in place of an older one.</summary>
    public void NoteServerTime(DateTime serverTime) => _serverTime = serverTime;

    /// <summary>Asks the server for its time now (the cached daily time is not fresh enough for advert cooldowns).</summary>
    public void FetchServerTime(Action<DateTime> onTime, Action? onFail)
    {
        if (!loggedIn) { onFail?.Invoke(); return; }
        Api.ExecuteLegacyScript(BackendFunctions.GetCurrentTime, result =>
        {
            var text = BackendJson.TryParse<ServerTimeClass>(result, "The server time")?.currentTime;
            if (!BackendJson.TryParseDate(text, out var time)) { onFail?.Invoke(); return; }
            NoteServerTime(time);
            onTime(time);
        }, error =>
        {
            ELog.Error("Error retrieving server time with error: " + error.Message);
            onFail?.Invoke();
        });
    }

    /// <summary>The time the daily and advert rules read: the server's last known time.</summary>
    public DateTime ServerNow => KnownServerTime;

    /// <summary>The calendar day's reward, granted only when the server's calendar allows it now.</summary>
    public void GrantDailyReward(int position, bool extra, string code, int amount, Action<CurrencyResult> onGranted, Action<GrantFailure>? onFailed) =>
        GrantFor(code, amount, new Dictionary<string, object> { ["Reason"] = RewardFunctions.DailyRewardReason, ["Day"] = position, ["Extra"] = extra }, onGranted, onFailed);

    /// <summary>A watched advert's reward, against the one-time ticket the server issued when it started.</summary>
    public void GrantAdvertReward(string ticket, string code, int amount, Action<CurrencyResult> onGranted, Action<GrantFailure>? onFailed) =>
        GrantFor(code, amount, new Dictionary<string, object> { ["Reason"] = RewardFunctions.AdvertReason, ["Ticket"] = ticket }, onGranted, onFailed);

    void GrantFor(string code, int amount, Dictionary<string, object> reason, Action<CurrencyResult> onGranted, Action<GrantFailure>? onFailed)
    {
        if (!CanChange(amount, code)) { onFailed?.Invoke(GrantFailure.Unreachable); return; }
        var payload = new Dictionary<string, object> { ["CurrencyCode"] = code, ["Amount"] = amount };
        foreach (var (k, v) in reason) payload[k] = v;
        Api.ExecuteFunction(BackendFunctions.AddUserCurrency, SealedParameters(JsonSerializer.Serialize(payload)), _entity, answer =>
        {
            var result = BackendJson.TryParse<CurrencyResult>(answer, "The balance answer");
            if (result is null) { onFailed?.Invoke(GrantFailure.Unreachable); return; }
            ApplyGrant(code, amount, result.Balance);
            onGranted(result);
        }, error =>
        {
            ELog.Warning("[BackendManager] Grant of " + amount + " " + code + " (" + reason["Reason"] + ") not made: " + error.Report());
            onFailed?.Invoke(error.Code == (int)BackendErrorCode.GrantRefused ? GrantFailure.Refused : GrantFailure.Unreachable);
        });
    }

    void ApplyGrant(string code, int amount, int balance)
    {
        switch (code)
        {
            case CurrencyCodes.Coins:
                Coins = balance;
                if (amount > 0) _OnPlayerCoinsIncreased.Value?.Invoke(amount);
                break;
            case CurrencyCodes.Tickets:
                Tickets = balance;
                if (amount > 0) _OnPlayerTicketsIncreased.Value?.Invoke(amount);
                break;
            case CurrencyCodes.Crowns: crowns = balance; break;
            case CurrencyCodes.Stamina: RedBalls = balance; break;
        }
        AfterChange();
    }
}
