namespace Murnavi.Game.Backend;

// The records of the title settings and the remote configuration. A new record holds the defaults
// that apply until its key has been applied; members a text lacks keep them.

public sealed class GameSettingsData
{
    public List<int> hintCost = [20, 30, 50];
    public bool resetHintCostPerRound = true;
    public bool displayLeaderboardName;
    public int vipDailyHintsRechargeAmount = 3;
    public bool vipInfiniteRedBalls;
}

public sealed class AudioAdSettingsData
{
    public int FrequencyMin = 5;
    public int FrequencyMax = 8;
    public int Limit = -1;
    public int MaxLength = 30;
    public int StartRound = 2;
}

public sealed class InterstitialSettingsData
{
    public bool ShowAds = true;
    public int DisplayInterval;
    public int DailyRewardAdAllowance = 1;
    public int DailyRewardAdResetTime = 18;
}

public sealed class BannerAdsSettingsData
{
    public bool ShowAds = true;
}

public sealed class AdsSettingsData
{
    public AudioAdSettingsData AudioAdSettings = new();
    public InterstitialSettingsData InterstitialSettings = new();
    public BannerAdsSettingsData BannerAdsSettings = new();
}

public sealed class AdsRewardsData
{
    public int CoinsAmount = 10;
    public int TicketsAmount = 100;
}

public sealed class ExpData
{
    public int exp;
    public int winExp;
}

/// <summary>A price, a wallet or a bill: crowns, coins and tickets.</summary>
public sealed class Tier
{
    public int crowns;
    public int coins;
    public int tickets;

    public bool HasCost() => crowns + coins + tickets > 0;

    /// <summary>
    /// The amounts with their currency icons (rich text: 0 ticket, 1 coin, 2 crown), crowns first;
    /// seven spaces part one amount from the next.
    /// </summary>
    public string TotalText()
    {
        var text = new System.Text.StringBuilder();
        void Append(int amount, int icon)
        {
            if (amount <= 0) return;
            text.Append(text.Length == 0 ? "" : "       ").Append("<sprite=").Append(icon).Append("> ")
                .Append(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Append(crowns, 2);
        Append(coins, 1);
        Append(tickets, 0);
        return text.ToString();
    }

    public static Tier operator +(Tier a, Tier b) => new() { crowns = a.crowns + b.crowns, coins = a.coins + b.coins, tickets = a.tickets + b.tickets };
}

public sealed class PartsCost
{
    public List<Tier> tiers = [];
}

/// <summary>
/// The authored tier record of items: a fixed number of tiers whose prices the remote
/// configuration may replace one by one.
/// </summary>
public sealed class TiersSO
{
    public List<Tier> tiers = [];

    /// <summary>The tiers the game ships with until the configuration arrives.</summary>
    public static TiersSO Default() => new()
    {
        tiers =
        [
            new() { crowns = 1, coins = 50, tickets = 500 },
            new() { crowns = 2, coins = 100, tickets = 1000 },
            new() { crowns = 3, coins = 200, tickets = 2000 },
            new() { crowns = 5, coins = 400, tickets = 4000 },
            new() { crowns = 8, coins = 800, tickets = 8000 },
        ],
    };

    public static TiersSO DefaultStickers() => new()
    {
        tiers =
        [
            new() { crowns = 1, coins = 30, tickets = 300 },
            new() { crowns = 2, coins = 60, tickets = 600 },
            new() { crowns = 3, coins = 120, tickets = 1200 },
        ],
    };
}

public sealed class ForceUpdateData
{
    public int android;
    public string androidLink = "";
    public int ios;
    public string iosLink = "";
}

public sealed class BannableNamesData
{
    public List<string> names = [];
}

/// <summary>Anything sold for a tier price: an avatar part, a sticker or a sound bite.</summary>
public interface IPricedItem
{
    Storage.CurrencyType currency { get; }
    int tier { get; }
}
