/*
 * Turns the text values of the title data and the remote configuration into the settings objects
 * the game reads, and looks up item prices in them. Most setters parse their value first and
 * replace what they hold only when that works, so a bad value leaves the earlier settings in
 * force. Title data take a longer path: the question pool is stored before the version check and
 * banned names, and the loaded flag comes last. Prices are read from the tier records, which start
 * with defaults and are overwritten entry by entry.
 */
using Murnavi.Game.Storage;
using System.Text.Json;
using ELog = Murnavi.Engine.Core.Log;
using RoundHints = Murnavi.Game.Round.FreeHintsData;

namespace Murnavi.Game.Backend;

// Title data and the remote configuration's values as the gateway keeps them; item prices.
public sealed partial class BackendManager : Round.IHintPriceLadder
{
    public const string QuestionsKey = "QuestionsUpdated";
    public const string ForceUpdateKey = "ForceUpdate";
    public const string BanNamesKey = "BanNames";
    /// <summary>
    /// Returned when a tier or currency has no price, so that a failed lookup never looks like a
    /// free item.
    /// </summary>
    public const int UnknownCurrencyPrice = 32767;

    public GameSettingsData gameSettings = new();
    public AdsSettingsData adsSettings = new();
    public AdsRewardsData AdsRewards = new();
    public RoomSettingsData roomSettingsData = new();
    public PartsCost tiers = new();
    public TiersSO tiersSO = TiersSO.Default();
    public TiersSO stickersTiersSO = TiersSO.DefaultStickers();

    /// <summary>
    /// Reads through gameSettings on each call, so a ladder replaced by SetGameSettings is seen at
    /// once.
    /// </summary>
    IReadOnlyList<int> Round.IHintPriceLadder.HintCost => gameSettings.hintCost;

    public void GetInitTitleData(IReadOnlyDictionary<string, string> titleData)
    {
        if (!titleData.TryGetValue(QuestionsKey, out var pool) || pool is null)
        {
            // A missing pool is only logged; the other settings are still taken and the title data
            // still count as loaded.
            ELog.Warning("[BackendManager] The title data hold no question pool");
            TakeTitleSettings(titleData);
        }
        // The running game seals the pool on a worker and takes the rest when it is sealed: the
        // title data count as loaded only once the pool can be drawn from.
        else if (DrawAhead && Engine.Core.EngineRuntime.Current is { InFrame: true } running)
            StoreQuestionPoolThen(pool, running.MainThread, () => TakeTitleSettings(titleData));
        else
        {
            StoreQuestionPool(pool);
            TakeTitleSettings(titleData);
        }
    }

    void TakeTitleSettings(IReadOnlyDictionary<string, string> titleData)
    {
        if (titleData.TryGetValue(ForceUpdateKey, out var force) && force is not null) versionManager.CheckVersion(force);
        // Without this key the present list stays, while an unreadable value empties it. Null
        // entries are dropped because the name check passes each entry to Contains, which throws
        // on null.
        if (titleData.TryGetValue(BanNamesKey, out var banned))
            _kamikazeNameList = BackendJson.TryParse<BannableNamesData>(banned, BanNamesKey)?.names?.Where(n => n is not null).ToList() ?? [];
        SetLoaded(ref _isTitleDataLoaded, checkEveryTime: true);
    }

    public void SetGameSettings(string value)
    {
        if (Parse<GameSettingsData>(value, "GameSettings") is not { } parsed) return;
        // Fills in a ladder when the parsed settings have none, so readers of HintCost do not meet
        // a null list.
        parsed.hintCost ??= [20, 30, 50];
        gameSettings = parsed;
        RoundHints.SetRechargeAmount(parsed.vipDailyHintsRechargeAmount);
        StoreRoomSettings();
    }

    public void SetAdsSettings(string value)
    {
        // An empty value puts the defaults back, whereas text that does not parse keeps the
        // current settings.
        if (string.IsNullOrEmpty(value)) { adsSettings = new AdsSettingsData(); return; }
        if (Parse<AdsSettingsData>(value, "AdsSettings") is not { } parsed) return;
        parsed.AudioAdSettings ??= new();
        parsed.InterstitialSettings ??= new();
        parsed.BannerAdsSettings ??= new();
        adsSettings = parsed;
    }

    public void SetAdRewards(string value)
    {
        if (Parse<AdsRewardsData>(value, "RewardedAdsRewards") is { } parsed) AdsRewards = parsed;
    }

    public void SetPlayerCountLimitVip(string value)
    {
        int limit;
        try
        {
            // Parse accepts only classes, so this plain number has its own error handling: "8"
            // sets the limit to 8, while "abc" is logged and changes nothing.
            limit = JsonSerializer.Deserialize<int>(value);
        }
        catch (JsonException e)
        {
            ELog.Error("[BackendManager] private_room_player_count_limit does not parse; the limit stays " + roomSettingsData.playerCountLimitVip + ": " + e.Message);
            return;
        }
        roomSettingsData.playerCountLimitVip = limit;
        StoreRoomSettings();
    }

    void StoreRoomSettings()
    {
        // Saves a fresh copy, so later changes to roomSettingsData reach the save data only
        // through another call here.
        SaveLoad.gameData.RoomSettingsData = new RoomSettingsData
        {
            playerCountLimitNonVip = roomSettingsData.playerCountLimitNonVip,
            playerCountLimitVip = roomSettingsData.playerCountLimitVip,
        };
        SaveLoad.Save();
    }

    public void SetTiers(string value)
    {
        if (Parse<PartsCost>(value, "Tiers") is not { } parsed) return;
        tiers = parsed;
        CopyTiers(parsed, tiersSO, "Tiers");
    }

    public void SetStickersTiers(string value)
    {
        if (Parse<PartsCost>(value, "StickersTiers") is { } parsed) CopyTiers(parsed, stickersTiersSO, "StickersTiers");
    }

    // The authored record keeps its length: tiers beyond it have no item that uses them.
    static void CopyTiers(PartsCost from, TiersSO to, string key)
    {
        var source = from.tiers ?? [];
        for (int i = 0; i < source.Count; i++)
        {
            // A null entry leaves the record's own tier at that position.
            if (source[i] is null) continue;
            // With five tiers received and a record of four, indexes 0 to 3 are copied and index 4
            // ends the loop. With fewer received, the remaining tiers keep their values.
            if (i >= to.tiers.Count)
            {
                ELog.Warning($"[BackendManager] {key} holds {source.Count} tiers, the record {to.tiers.Count}; the extra tiers are ignored");
                break;
            }
            to.tiers[i] = source[i];
        }
        ELog.Info("Done SetupTiers");
    }

    public void SetGameExp(string value)
    {
        if (Parse<ExpData>(value, "Exp") is not { } parsed) return;
        gameEndXp = parsed.exp;
        gameWinXp = parsed.winExp;
    }

    public int GetTierPrice(CurrencyType currency, int tier)
    {
        // Tiers count from 1, so tier 1 reads index 0; with four tiers, 0 and 5 are both logged
        // and get UnknownCurrencyPrice.
        if (tier < 1 || tier > tiersSO.tiers.Count)
        {
            ELog.Error($"[BackendManager] There is no price tier {tier}");
            return UnknownCurrencyPrice;
        }
        var t = tiersSO.tiers[tier - 1];
        return currency switch
        {
            CurrencyType.Tickets => t.tickets,
            CurrencyType.Coins => t.coins,
            CurrencyType.Crown => t.crowns,
            _ => UnknownCurrencyPrice,
        };
    }

    public int GetPrice(IPricedItem item) => GetTierPrice(item.currency, item.tier);

    /// <summary>
    /// A null result tells the caller to leave its state alone. The error here is logged only when
    /// there was a value to parse.
    /// </summary>
    static T? Parse<T>(string? value, string key) where T : class
    {
        var parsed = BackendJson.TryParse<T>(value, key);
        if (parsed is null && value is not null) ELog.Error($"[BackendManager] {key} keeps its current values");
        return parsed;
    }
}
