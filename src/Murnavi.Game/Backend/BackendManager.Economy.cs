using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using Murnavi.Protocol.Backend;
using System.Globalization;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// The four currencies: cached balances, grants and payments through the backend, stamina.
public sealed partial class BackendManager : ICoinPayments
{
    public const int MaxRedBalls = 10;
    const int CoinsPerRedBall = 20;

    public int Coins { get; set; }
    public int Tickets { get; set; }
    public int crowns;
    public int RedBalls;

    /// <summary>Seconds until the backend adds the next stamina point, as last reported.</summary>
    public int redballRechargeTime;

    /// <summary>The backend's currency map as last loaded; each known code follows its cached balance.</summary>
    public Dictionary<string, int> CacheVirtualCurrency { get; private set; } = [];

    public void GetInitInventory(IReadOnlyDictionary<string, int> currencies, IReadOnlyDictionary<string, RechargeInfo>? rechargeTimes)
    {
        ApplyInventory(currencies, rechargeTimes);
        SetLoaded(ref _isInventoryLoaded);
    }

    void ApplyInventory(IReadOnlyDictionary<string, int> currencies, IReadOnlyDictionary<string, RechargeInfo>? rechargeTimes)
    {
        Tickets = Coins = crowns = RedBalls = 0;
        foreach (var (code, amount) in currencies)
        {
            switch (code)
            {
                case CurrencyCodes.Tickets: Tickets = amount; break;
                case CurrencyCodes.Coins: Coins = amount; break;
                case CurrencyCodes.Crowns: crowns = amount; break;
                case CurrencyCodes.Stamina: RedBalls = amount; break;
            }
        }
        CacheVirtualCurrency = new Dictionary<string, int>(currencies);
        if (rechargeTimes is not null && rechargeTimes.TryGetValue(CurrencyCodes.Stamina, out var recharge) && recharge is not null)
            redballRechargeTime = recharge.SecondsToRecharge;
        else
        {
            redballRechargeTime = 0;
            ELog.Warning("[BackendManager] The inventory has no recharge time for RB; the stamina countdown stays at 0");
        }
        TellTopPanel();
    }

    public void RecheckInventory()
    {
        if (!loggedIn) return;
        Api.GetInventory(inventory => ApplyInventory(inventory.VirtualCurrency, inventory.VirtualCurrencyRechargeTimes), error =>
        {
            ELog.Error(error.Message);
            loginStepsInterrupted = true;
            if (!_isInventoryLoaded) SetLoaded(ref _isInventoryLoaded);
        });
    }

    public void AddCoins(int coins) => AddUserVirtualCurrency(coins, CurrencyCodes.Coins, r =>
    {
        Coins = r.Balance;
        if (coins > 0) _OnPlayerCoinsIncreased.Value?.Invoke(coins);
        AfterChange();
    });

    public void AddTickets(int tickets) => AddUserVirtualCurrency(tickets, CurrencyCodes.Tickets, r =>
    {
        Tickets = r.Balance;
        if (tickets > 0) _OnPlayerTicketsIncreased.Value?.Invoke(tickets);
        AfterChange();
    });

    /// <summary>Tickets with the reason the backend checks them by (a game's result, the weekly share, …).</summary>
    public void AddTickets(int tickets, GrantReason reason) => AddTickets(tickets, reason, null, null);

    /// <summary>As <see cref="AddTickets(int, GrantReason)"/>, telling whether the backend granted them.</summary>
    public void AddTickets(int tickets, GrantReason reason, Action? onGranted, Action? onFailed) => Grant(CurrencyCodes.Tickets, tickets, reason, r =>
    {
        Tickets = r.Balance;
        if (tickets > 0) _OnPlayerTicketsIncreased.Value?.Invoke(tickets);
        AfterChange();
        onGranted?.Invoke();
    }, onFailed);

    public void AddCoins(int coins, GrantReason reason) => Grant(CurrencyCodes.Coins, coins, reason, r =>
    {
        Coins = r.Balance;
        if (coins > 0) _OnPlayerCoinsIncreased.Value?.Invoke(coins);
        AfterChange();
    });

    public void AddCrowns(int amount, GrantReason reason) => Grant(CurrencyCodes.Crowns, amount, reason, r => { crowns = r.Balance; AfterChange(); });

    public void AddRedBalls(int amount, GrantReason reason) => Grant(CurrencyCodes.Stamina, amount, reason, r => { RedBalls = r.Balance; AfterChange(); });

    /// <summary>
    /// Pays coins and, once the backend took them, grants the stamina they bought, naming the
    /// payment so the backend can check the purchase.
    /// </summary>
    public void BuyStamina(int coins, int stamina, Action<bool>? onDone = null)
    {
        if (!CanChange(coins, CurrencyCodes.Coins) || stamina <= 0) { onDone?.Invoke(false); return; }
        var payment = SealedPayload.NewRequestId();
        ChangeCurrency(BackendFunctions.ReduceUserCurrency, Json(new CurrencyData { CurrencyCode = CurrencyCodes.Coins, Amount = coins }), payment, r =>
        {
            Coins = r.Balance;
            AfterChange();
            Raise(_OnNumberOfCoinsUpdated.Value);
            Grant(CurrencyCodes.Stamina, stamina, GrantReason.Purchase(payment), g =>
            {
                RedBalls = g.Balance;
                AfterChange();
                onDone?.Invoke(true);
            }, () => onDone?.Invoke(false));
        }, () => onDone?.Invoke(false));
    }

    public void AddCrowns(int amount) => AddUserVirtualCurrency(amount, CurrencyCodes.Crowns, r => { crowns = r.Balance; AfterChange(); });

    public void AddRedBalls(int amount) => AddUserVirtualCurrency(amount, CurrencyCodes.Stamina, r => { RedBalls = r.Balance; AfterChange(); });

    /// <summary>Pays coins at the backend; <paramref name="onSuccess"/> runs only when the backend took them.</summary>
    public void PayCoins(int coins, Action<bool>? onSuccess) => PayCoins(coins, onSuccess, null);

    void PayCoins(int coins, Action<bool>? onSuccess, Action? onFailure) =>
        SubtractUserVirtualCurrency(coins, CurrencyCodes.Coins, r =>
        {
            Coins = r.Balance;
            AfterChange();
            onSuccess?.Invoke(true);
            Raise(_OnNumberOfCoinsUpdated.Value);
        }, onFailure);

    // The hint queue must hear of every deduction, refused or failed, or it would wait forever.
    void ICoinPayments.PayCoins(int coins, Action<bool> onDone)
    {
        if (!CanChange(coins, CurrencyCodes.Coins)) { onDone(false); return; }
        PayCoins(coins, onDone, () => onDone(false));
    }

    public void PayLocalCoins(int coins, Action<bool>? onSuccess)
    {
        Coins -= coins;
        TellTopPanel();
        onSuccess?.Invoke(true);
    }

    public void PayTickets(int tickets) => SubtractUserVirtualCurrency(tickets, CurrencyCodes.Tickets, r => { Tickets = r.Balance; AfterChange(); });

    public void PayCrowns(int amount) => SubtractUserVirtualCurrency(amount, CurrencyCodes.Crowns, r => { crowns = r.Balance; AfterChange(); });

    public void UseRedBall()
    {
        if (gameSettings.vipInfiniteRedBalls) return;
        int amount = RedBalls <= MaxRedBalls ? 1 : RedBalls - (MaxRedBalls - 1);
        SubtractUserVirtualCurrency(amount, CurrencyCodes.Stamina, r => { RedBalls = r.Balance; AfterChange(); });
    }

    public void FillStamina()
    {
        if (RedBalls >= MaxRedBalls) return;
        int missing = MaxRedBalls - RedBalls;
        PayCoins(missing * CoinsPerRedBall, null);
        if (RedBalls < 0) RedBalls = 0;
        AddRedBalls(missing);
    }

    public int GetMaxRedBalls() => MaxRedBalls;

    public bool HaveFullStamina()
    {
        ELog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Red Balls: {0}", RedBalls));
        return RedBalls >= MaxRedBalls;
    }

    public int GetMissingRedBalls()
    {
        if (RedBalls > MaxRedBalls) RedBalls = MaxRedBalls;
        return MaxRedBalls - RedBalls;
    }

    public bool CanCoinAfford(int amount) => Coins >= amount;

    public void AddUserVirtualCurrency(int amount, string currencyCode, Action<CurrencyResult>? onSuccess) =>
        ChangeCurrency(BackendFunctions.AddUserCurrency, amount, currencyCode, onSuccess, null);

    public void SubtractUserVirtualCurrency(int amount, string currencyCode, Action<CurrencyResult>? onSuccess) =>
        SubtractUserVirtualCurrency(amount, currencyCode, onSuccess, null);

    void SubtractUserVirtualCurrency(int amount, string currencyCode, Action<CurrencyResult>? onSuccess, Action? onFailure) =>
        ChangeCurrency(BackendFunctions.ReduceUserCurrency, amount, currencyCode, onSuccess, onFailure);

    bool CanChange(int amount, string? code) => amount != 0 && loggedIn && !string.IsNullOrEmpty(code) && code.Length <= 2;

    /// <summary>A grant that names its reason; the backend checks the reason before it adds anything.</summary>
    public void Grant(string code, int amount, GrantReason reason, Action<CurrencyResult>? onSuccess, Action? onFailure = null)
    {
        if (!CanChange(amount, code)) { onFailure?.Invoke(); return; }
        var payload = new System.Text.Json.Nodes.JsonObject { ["CurrencyCode"] = code, ["Amount"] = amount, ["Reason"] = reason.Name };
        foreach (var (name, value) in reason.Members)
            payload[name] = System.Text.Json.JsonSerializer.SerializeToNode(value);
        ChangeCurrency(BackendFunctions.AddUserCurrency, payload.ToJsonString(), SealedPayload.NewRequestId(), onSuccess, onFailure);
    }

    void ChangeCurrency(string function, int amount, string code, Action<CurrencyResult>? onSuccess, Action? onFailure)
    {
        if (!CanChange(amount, code)) return;
        ChangeCurrency(function, Json(new CurrencyData { CurrencyCode = code, Amount = amount }), SealedPayload.NewRequestId(), onSuccess, onFailure);
    }

    void ChangeCurrency(string function, string payload, string requestId, Action<CurrencyResult>? onSuccess, Action? onFailure)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["accountId"] = MyAccountId,
            ["data"] = SealForBackend(SealedPayload.Bind(payload, MyAccountId, requestId)),
        };
        SendChange(function, parameters, 0, answer =>
        {
            var result = BackendJson.TryParse<CurrencyResult>(answer, "The balance answer");
            if (result is null) { ELog.Error(UploadFailed); onFailure?.Invoke(); return; }
            onSuccess?.Invoke(result);
        }, () =>
        {
            ELog.Error(UploadFailed);
            onFailure?.Invoke();
        });
    }

    /// <summary>How long a change waits before it is sent again after each lost answer.</summary>
    static readonly TimeSpan[] ChangeRetries = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30)];

    /// <summary>
    /// Runs an action on the main thread after a while. Unset, the running engine's main thread is
    /// used; with neither, a lost change is not sent again. Replaceable for tests.
    /// </summary>
    public Action<TimeSpan, Action>? RunLater { get; set; }

    static Action<TimeSpan, Action>? DefaultRunLater()
    {
        var main = Murnavi.Engine.Core.EngineRuntime.Current?.MainThread;
        if (main is null) return null;
        return (delay, action) => Task.Delay(delay).ContinueWith(_ => main.Post(action), TaskScheduler.Default);
    }

    /// <summary>
    /// A change carries its request id inside the sealed data, and the backend applies a repeat of
    /// an id once and answers it with the first answer. So when the answer was lost (no connection,
    /// the server failing or busy), the very same parameters are sent again a few times: a grant the
    /// server made but could not tell us of is then neither lost nor doubled.
    /// </summary>
    void SendChange(string function, IReadOnlyDictionary<string, object?> parameters, int attempt, Action<string> onSuccess, Action onFailure) =>
        Api.ExecuteFunction(function, parameters, _entity, onSuccess, error =>
        {
            // A busy server (too many requests) takes it later; a spent daily allowance is a refusal.
            bool lost = error.AnswerLost || (error.HttpStatus == 429 && error.Code == (int)BackendErrorCode.TooManyRequests);
            if (lost && attempt < ChangeRetries.Length && (RunLater ?? DefaultRunLater()) is { } later)
            {
                var wait = error.RetryAfterSeconds is int s && s > 0 ? TimeSpan.FromSeconds(Math.Min(s, 60)) : ChangeRetries[attempt];
                ELog.Warning(string.Format(CultureInfo.InvariantCulture, "{0} got no answer ({1}); sending it again in {2:0} s", function, error.Message, wait.TotalSeconds));
                later(wait, () => SendChange(function, parameters, attempt + 1, onSuccess, onFailure));
                return;
            }
            LogFailure(function, error);
            onFailure();
        });

    void AfterChange()
    {
        foreach (var code in CacheVirtualCurrency.Keys.ToList())
        {
            switch (code)
            {
                case CurrencyCodes.Tickets: CacheVirtualCurrency[code] = Tickets; break;
                case CurrencyCodes.Coins: CacheVirtualCurrency[code] = Coins; break;
                case CurrencyCodes.Crowns: CacheVirtualCurrency[code] = crowns; break;
                case CurrencyCodes.Stamina: CacheVirtualCurrency[code] = RedBalls; break;
            }
        }
        TellTopPanel();
    }

    void TellTopPanel() => Services.TopPanel.UpdateCurrencies(Tickets, Coins, crowns, RedBalls, redballRechargeTime);
}

/// <summary>The daily free hints of the local game data, as the answer board spends them.</summary>
public sealed class LocalDailyFreeHints : IDailyFreeHints
{
    public static readonly LocalDailyFreeHints Instance = new();

    public int GetNumOfFreeHints() => Storage.SaveLoad.gameData.VipBenefitsData.FreeHintsData.NumOfFreeHints;

    public void UseFreeDailyHint()
    {
        var hints = Storage.SaveLoad.gameData.VipBenefitsData.FreeHintsData;
        if (hints.NumOfFreeHints > 0) hints.NumOfFreeHints--;
    }
}
