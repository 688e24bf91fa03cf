using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Rewards;

/// <summary>
/// The seven-day calendar. Each day has a regular and an extra reward. What may be claimed is
/// the server's decision: the window shows the calendar the server holds, and every reward is a
/// grant the server checks against that calendar and its own clock, so a changed device clock
/// opens nothing.
/// </summary>
public sealed partial class DailyRewardsWindow : DimmedWindow
{
    public const int MaxDays = ClaimedRewardsList.MaxDays;
    public const string Title = "الجوائز اليومية";
    public const string ClaimTodayText = "جائزة اليوم بانتظارك!";
    public const string NextRewardText = "الجائزة التالية بعد ";
    public const string RefusedText = "لا يمكنك استلام هذه الجائزة الآن.";
    public const string HowTitle = "كيف تعمل الجوائز اليومية؟";
    public const string HowText = "لكل يوم جائزتان، اجمعهما معاً. يفتح اليوم التالي بعد 24 ساعة من آخر جمع، وإذا غبت يومين كاملين يبدأ التقويم من اليوم الأول من جديد.";

    static readonly RuntimeLocal<Action?> _onReset = new();
    public static event Action? OnResetDailyRewards { add => _onReset.Value += value; remove => _onReset.Value -= value; }

    public readonly RewardObject[] rewardDays;
    public IReadOnlyList<DailyRewardDay> rewardsList = [];
    /// <summary>Pictures for tickets, coins and crowns, in that order.</summary>
    public readonly ISprite?[] rewardsImages;
    public readonly ISprite? claimedSprite, lockedSprite;
    public readonly int maxDays = MaxDays;
    public readonly Label statusText, errorText;
    public readonly Spinner loading;
    public readonly Button closeButton, infoButton;
    public readonly PopupWindow infoPopup;
    DailyRewardsState? _state;
    DateTime _fetchedAtDevice;
    Sequence? _countdown;

    public DailyRewardsWindow() : base("DailyRewardsWindow")
    {
        HitTarget = true;
        var panel = Add(new Image("Panel") { Gradient = new Gradient(GameStyle.Violet, GameStyle.Indigo), CornerRadius = 32, Shadow = GameStyle.SoftShadow, BorderColor = new SkiaSharp.SKColor(0xFF, 0xFF, 0xFF, 0x22), BorderWidth = 3 });
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1760, 800));
        var title = panel.Add(new Label(Title, GameStyle.Title(64, GameStyle.Gold), "Title"));
        title.Rect.TopLeft(380, 24, 1000, 90);
        closeButton = panel.Add(new Button("✕", ButtonKind.Neutral, "CloseButton"));
        closeButton.Rect.TopLeft(32, 28, 90, 90);
        closeButton.Clicked += Hide;
        infoButton = panel.Add(new Button("؟", ButtonKind.Secondary, "InfoButton"));
        infoButton.Rect.TopLeft(1638, 28, 90, 90);
        infoButton.Clicked += () => infoPopup!.SetupAndShow(HowTitle, HowText);

        rewardDays = new RewardObject[MaxDays];
        for (int i = 0; i < MaxDays; i++)
        {
            // Day 1 on the right: the calendar reads right to left.
            rewardDays[i] = panel.Add(new RewardObject(i));
            rewardDays[i].Rect.TopLeft(1760 - 60 - 210 - i * 236, 150, 210, 440);
        }
        statusText = panel.Add(new Label("", GameStyle.Title(42, SkiaSharp.SKColors.White), "Status"));
        statusText.Rect.TopLeft(280, 620, 1200, 70);
        errorText = panel.Add(new Label("", RewardScreens.ErrorStyle(32), "Error"));
        errorText.Rect.TopLeft(280, 694, 1200, 60);
        loading = panel.Add(new Spinner("Loading"));
        loading.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        loading.SetActive(false);

        rewardsImages = [SpriteCache.Get(RewardScreens.IconOf(CurrencyType.Tickets)), SpriteCache.Get(RewardScreens.IconOf(CurrencyType.Coins)), SpriteCache.Get(RewardScreens.IconOf(CurrencyType.Crown))];
        claimedSprite = SpriteCache.Get(RewardScreens.Art + "day_claimed.svg");
        lockedSprite = SpriteCache.Get(RewardScreens.Art + "day_locked.svg");
        infoPopup = Add(new PopupWindow("DailyRewardsInfo"));
    }

    protected override void Created() => OnResetDailyRewards += ResetDailyRewards;

    protected override void OnDestroy() => OnResetDailyRewards -= ResetDailyRewards;

    static BackendManager? Gateway => BackendManager.Instance;

    /// <summary>Whether the next day may be claimed now, by the server's time as last heard.</summary>
    public static bool CanClaimDailyReward()
    {
        var data = SaveLoad.gameData;
        if (string.IsNullOrEmpty(data.lastDailyRewardClaimTime)) return true;
        var last = BackendJson.ParseDateOrMin(data.lastDailyRewardClaimTime);
        var now = Gateway?.ServerNow ?? DateTime.MinValue;
        double elapsed = (now - last).TotalDays;
        bool result = elapsed >= 1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<b>{0}: {1}</b> | lastClaimTime: {2} - currentTime: {3} = {4} >= 1?",
            nameof(CanClaimDailyReward), result, BackendJson.DateText(last), BackendJson.DateText(now), elapsed));
        if (!result) return false;
        if ((int)elapsed > 1) _onReset.Value?.Invoke();
        return true;
    }

    /// <summary>The menu's badge: shown on a new local day, even when the calendar still refuses a claim.</summary>
    public static bool BadgeVisible(DateTime localNow) => SaveLoad.gameData.lastDailyRewardDayTicks < localNow.Date.Ticks;

    /// <summary>The calendar restarts at day 1; the server has done the same on its side.</summary>
    public void ResetDailyRewards()
    {
        var data = SaveLoad.gameData;
        data.daysCollectedDailyReward = 0;
        data.dailyClaimedRewardsList = new ClaimedRewardsList();
    }

    /// <summary>Whether the server's answer to the last fetch of the calendar is still awaited.</summary>
    public bool AwaitingCalendar { get; private set; }

    /// <summary>
    /// Shows the window and asks the server for the calendar. The first time it waits behind a
    /// spinner; after that the calendar shown last is set up again at once and the window pops
    /// with it, until the server's answer replaces it (most days it is the same, and nothing is
    /// drawn again).
    /// </summary>
    public void SetupAndShow()
    {
        var kept = _state is not null;
        if (kept) Setup();
        Show();
        Refresh(spinner: !kept);
    }

    /// <summary>Fetches and shows the calendar again; <paramref name="message"/> stays under it meanwhile.</summary>
    void Refresh(string message = "", bool spinner = true)
    {
        loading.SetActive(spinner);
        errorText.Text = message;
        AwaitingCalendar = true;
        if (Gateway is not { } gateway) { Failed(RewardScreens.ConnectionError); return; }
        gateway.GetDailyRewards(state =>
        {
            _state = state;
            _fetchedAtDevice = DateTime.UtcNow;
            rewardsList = state.Rewards;
            AwaitingCalendar = false;
            loading.SetActive(false);
            Setup();
        }, () => Failed(RewardScreens.ConnectionError));
    }

    void Failed(string message)
    {
        AwaitingCalendar = false;
        loading.SetActive(false);
        errorText.Text = message;
    }

    public override void Show()
    {
        base.Show();
        RewardScreens.Menu.ShowExpPanel(false);
        RewardScreens.Menu.SetTopPanelInteractable(false);
    }

    public override void Hide()
    {
        base.Hide();
        WhenHidden(() =>
        {
            RewardScreens.Menu.ShowExpPanel(true);
            RewardScreens.Menu.UpdateDailyBadge();
            RewardScreens.Menu.SetTopPanelInteractable(true);
        });
    }
}
