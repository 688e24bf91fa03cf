/*
 * Builds the settings panel with its sound and reminder switches, account controls and links, plus
 * the prompt that asks before signing out. The constructor lays out the controls with empty state.
 * Created then attaches the two account windows and fills in the version text and reminder
 * switches, and Show copies the sound switches from the saved game data each time. Sound handlers
 * change SaveLoad.gameData in memory and Hide calls Save, while reminder handlers go to the
 * notification controller or the device preferences. The top panel is locked in Show and released
 * from Hide, so the two must stay paired.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Notifications;
using Murnavi.Game.Platform;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Profile;

/// <summary>The maker's pages and the version line: settings of the deployment.</summary>
public sealed record ProfileLinks
{
    /// <summary>
    /// A SettingsWindow takes this value when it is constructed, so replacing it later does not
    /// reach a window that already exists.
    /// </summary>
    public static ProfileLinks Default { get; set; } = new();

    public string youtubeLink { get; init; } = "https://www.youtube.com/@murnavi";
    public string instagramLink { get; init; } = "https://www.instagram.com/murnavi";
    public string twitterLink { get; init; } = "https://x.com/murnavi";
    public string webLink { get; init; } = "https://murnavi.app";
    public string privacyLink { get; init; } = "https://murnavi.app/privacy";
    public string TermsLink { get; init; } = "https://murnavi.app/terms";
    /// <summary>
    /// The trailing space matters: Created appends "V" and the version number directly to this
    /// text.
    /// </summary>
    public string VersionText { get; init; } = "مورنافي للحاسوب ";
    public string AppVersion { get; init; } = typeof(ProfileLinks).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
}

/// <summary>
/// Sound switches, the three reminder switches, the maker's links, signing out, binding a guest
/// account and deleting the account. Switches act at once; the local data are written when it closes.
/// </summary>
public sealed class SettingsWindow : ModalPanel
{
    /// <summary>
    /// Created reads the version parts once, while the link addresses are read at each click, so a
    /// later assignment changes the links but not the version line.
    /// </summary>
    public ProfileLinks links = ProfileLinks.Default;

    public SettingsWindow() : base("SettingsWindow", "الإعدادات", new Vector2(1600, 860))
    {
        // Both windows are built here but attached in Created, because this window has no parent
        // yet while its constructor runs.
        bindWindow = new BindAccountWindow();
        deleteWindow = new DeleteAccountWindow();

        // The columns are 740 wide on a 1600 panel: this one spans 820 to 1560 and the account
        // column 40 to 780, leaving 40 between them and at both sides.
        var sound = Column("Sound", "الصوت", 820);
        musicToggle = Switch(sound, "الموسيقى", 0, "MusicToggle");
        musicToggle.ValueChanged += _ => OnMusicToggle();
        sfxToggle = Switch(sound, "المؤثرات الصوتية", 1, "SfxToggle");
        sfxToggle.ValueChanged += _ => OnSFXToggle();
        playersToggle = Switch(sound, "أصوات اللاعبين", 2, "PlayersToggle");
        playersToggle.ValueChanged += ToggleMuteStatus;
        var reminders = Text(sound, "التنبيهات", 34, GameStyle.Gold, TextAlign.Right, "RemindersHeading", bold: true);
        // The heading takes the place of row 3, which is why the switches jump from row 2 to row
        // 4. Row 2 ends at 90 + 160 + 70 = 320, the heading covers 330 to 386 and row 4 starts at
        // 410.
        reminders.Rect.TopLeft(30, 330, 680, 56);
        staminaToggle = Switch(sound, "امتلاء الطاقة", 4, "StaminaToggle");
        staminaToggle.ValueChanged += ToggleStaminaNotification;
        dailyToggle = Switch(sound, "المكافأة اليومية", 5, "DailyToggle");
        dailyToggle.ValueChanged += ToggleDailyNotification;
        adsToggle = Switch(sound, "عروض المكافآت", 6, "AdsToggle");
        adsToggle.ValueChanged += ToggleAdsNotification;

        var account = Column("Account", "الحساب", 40);
        bindButton = Action(account, "اربط حسابك بالبريد", ButtonKind.Secondary, 0, "BindButton", BindAccount);
        logoutButton = Action(account, "تسجيل الخروج", ButtonKind.Neutral, 1, "LogoutButton", () => Logout(false));
        deleteButton = Action(account, "حذف الحساب", ButtonKind.Primary, 2, "DeleteButton", DeleteAccount);
        var follow = Text(account, "تابعنا", 34, GameStyle.Gold, TextAlign.Right, "FollowHeading", bold: true);
        follow.Rect.TopLeft(30, 396, 680, 56);
        var linkRow = account.Add(new Node("Links"));
        linkRow.Rect.TopLeft(30, 456, 680, 84);
        var slot = 0;
        // Read from the right, as the rest of the screen.
        foreach (var (text, index) in new[] { ("يوتيوب", 1), ("إنستغرام", 2), ("إكس", 3), ("موقعنا", 4) })
        {
            var b = linkRow.Add(new Button(text, ButtonKind.Neutral, "Link" + index) { FontSize = 28 });
            // Slots of 164 are counted from the right edge of the 680-wide row. Slot 0 starts at
            // 680 - 164 + 8 = 524 and ends at 680, slot 1 covers 360 to 516, and slot 3 starts at
            // 32.
            b.Rect.TopLeft(680 - (slot + 1) * 164 + 8, 0, 156, 84);
            // The loop variable index is new in each pass, so each button keeps its own number.
            // The shared slot counter must not be captured here, as it goes on changing.
            b.Clicked += () => OpenLink(index);
            slot++;
        }
        var legal = account.Add(new Node("Legal"));
        legal.Rect.TopLeft(30, 556, 680, 74);
        var privacy = legal.Add(new Button("سياسة الخصوصية", ButtonKind.Light, "PrivacyLink") { FontSize = 28 });
        privacy.Rect.TopLeft(350, 0, 330, 74);
        privacy.Clicked += OpenPrivacyLink;
        var terms = legal.Add(new Button("شروط الاستخدام", ButtonKind.Light, "TermsLink") { FontSize = 28 });
        terms.Rect.TopLeft(0, 0, 330, 74);
        terms.Clicked += OpenTermsAndConditionsLink;
        versionText = Text(account, "", 24, GameStyle.Secondary, TextAlign.Center, "Version");
        versionText.Rect.TopLeft(30, 650, 680, 40);

        prompt = Add(new PromptPanel());
        toast = Add(new ToastPopup());
    }

    public readonly BindAccountWindow bindWindow;
    public readonly DeleteAccountWindow deleteWindow;
    public readonly Toggle musicToggle, sfxToggle, playersToggle, staminaToggle, dailyToggle, adsToggle;
    public readonly Button bindButton, logoutButton, deleteButton;
    public readonly Label versionText;
    public readonly PromptPanel prompt;
    public readonly ToastPopup toast;

    /// <summary>What the menu calls: shows the settings.</summary>
    public static SettingsWindow Open(Node parent)
    {
        // Reuses a settings window already under this parent, so repeated calls do not stack
        // copies or attach further account windows.
        var window = parent.Children.OfType<SettingsWindow>().FirstOrDefault() ?? parent.Add(new SettingsWindow());
        window.Show();
        return window;
    }

    Image Column(string name, string heading, float x)
    {
        var column = Inset(panel, name, 32);
        column.Rect.TopLeft(x, 110, 740, 710);
        var label = Text(column, heading, 34, GameStyle.Gold, TextAlign.Right, name + "Heading", bold: true);
        label.Rect.TopLeft(30, 20, 680, 56);
        return column;
    }

    static Toggle Switch(Node parent, string text, int row, string name)
    {
        // Rows are 80 apart and 70 high, so row 1 starts at 170. The switch starts off; its stored
        // state is put in later by Show or Created.
        var toggle = parent.Add(new Toggle(text, ToggleLook.Switch, false, name));
        toggle.Rect.TopLeft(30, 90 + row * 80, 680, 70);
        return toggle;
    }

    static Button Action(Node parent, string text, ButtonKind kind, int row, string name, Action onClick)
    {
        var button = parent.Add(new Button(text, kind, name));
        button.Rect.TopLeft(60, 90 + row * 100, 620, 88);
        button.Clicked += onClick;
        return button;
    }

    protected override void Created()
    {
        // The account windows become siblings of this window, not children, so they are not part
        // of its own node tree.
        Parent?.Add(bindWindow);
        Parent?.Add(deleteWindow);
        versionText.Text = links.VersionText + "V" + links.AppVersion;
        var prefs = Preferences;
        // A reminder counts as on unless 0 is stored: a missing key gives the default 1, and
        // without preferences the comparison null != 0 is also true. Setting the value without
        // notifying keeps SetReminder from running, which would play a sound and write the setting
        // back.
        staminaToggle.SetIsOnWithoutNotify(prefs?.GetInt(ReminderKind.Stamina.SwitchKey, 1) != 0);
        dailyToggle.SetIsOnWithoutNotify(prefs?.GetInt(ReminderKind.Daily.SwitchKey, 1) != 0);
        adsToggle.SetIsOnWithoutNotify(prefs?.GetInt(ReminderKind.Ads.SwitchKey, 1) != 0);
        deleteWindow.deleteButton.ResetHold();
    }

    /// <summary>
    /// Looked up at each use, and null as long as there is no BackendManager instance, so callers
    /// must allow for that.
    /// </summary>
    static IDevicePreferences? Preferences => BackendManager.Instance is { } g ? g.Services.Preferences : null;

    public override void Show()
    {
        var data = SaveLoad.gameData;
        // The switches are set without notifying, because their handlers would play the button
        // sound and start or stop the music merely on opening the window.
        musicToggle.SetIsOnWithoutNotify(data.playMusic);
        sfxToggle.SetIsOnWithoutNotify(data.playSFX);
        playersToggle.SetIsOnWithoutNotify(data.playPlayersSFX);
        // Closes a question left open from an earlier showing, so that the window starts with its
        // own controls.
        prompt.SetActive(false);
        bindWindow.HideAll();
        // Offers binding to guest accounts. With no backend instance the button is hidden. The
        // state is read at each Show, so it does not follow a change of account while the window
        // stays open.
        bindButton.SetActive(BackendManager.Instance?.isGuestAccount ?? false);
        base.Show();
        SetAsLastSibling();
        TopPanelWindow.SetTopPanelInteractability(false);
    }

    public override void Hide()
    {
        // The sound handlers do not save by themselves, so this call is what writes their changes
        // to storage when the window closes.
        SaveLoad.Save();
        base.Hide();
        // The top panel is released through WhenHidden and not directly, tying it to the end of
        // hiding instead of the moment Hide is called.
        WhenHidden(() => TopPanelWindow.SetTopPanelInteractability(true));
    }

    static void ButtonSound() => AudioManager.Instance?.PlaySFX(SFXType.Button);

    public void OnMusicToggle()
    {
        ButtonSound();
        // The flag is written before the music call, so anything that reads it during that call
        // sees the new choice.
        SaveLoad.gameData.playMusic = musicToggle.IsOn;
        if (musicToggle.IsOn) AudioManager.Instance?.MainMusicPlay();
        else AudioManager.Instance?.MusicStop();
    }

    public void OnSFXToggle()
    {
        // The click is requested before the flag changes, so at that moment the setting still has
        // its previous value.
        ButtonSound();
        SaveLoad.gameData.playSFX = sfxToggle.IsOn;
    }

    public void ToggleMuteStatus(bool state)
    {
        ButtonSound();
        SaveLoad.gameData.playPlayersSFX = state;
    }

    public void ToggleStaminaNotification(bool state) => SetReminder(ReminderKind.Stamina, state);
    public void ToggleDailyNotification(bool state) => SetReminder(ReminderKind.Daily, state);
    public void ToggleAdsNotification(bool state) => SetReminder(ReminderKind.Ads, state);

    /// <summary>The reminder's switch; the notification controller also cancels a reminder switched off.</summary>
    static void SetReminder(ReminderKind kind, bool state)
    {
        ButtonSound();
        var controller = NotificationController.Instance;
        if (controller is null)
        {
            // Without a controller the choice is still stored as 1 or 0 under the key that Created
            // reads. If the preferences are missing too, nothing is stored.
            Preferences?.SetInt(kind.SwitchKey, state ? 1 : 0);
            return;
        }
        // The last branch takes whatever is neither Stamina nor Daily, so a further ReminderKind
        // needs its own branch or it would switch the adverts reminder.
        if (kind == ReminderKind.Stamina) controller.OnStaminaToggle(state);
        else if (kind == ReminderKind.Daily) controller.OnDailyToggle(state);
        else controller.OnAdsToggle(state);
    }

    /// <summary>
    /// The numbers match those given to the link buttons in the constructor. Any index outside 1 to
    /// 4 gives an empty link, which Open logs but does not pass to the device.
    /// </summary>
    public string LinkFor(int index) => index switch
    {
        1 => links.youtubeLink,
        2 => links.instagramLink,
        3 => links.twitterLink,
        4 => links.webLink,
        _ => "",
    };

    public void OpenLink(int index) => Open(LinkFor(index));
    public void OpenPrivacyLink() => Open(links.privacyLink);
    public void OpenTermsAndConditionsLink() => Open(links.TermsLink);

    static void Open(string link)
    {
        Log.Info("Openning URL: " + link);
        if (link.Length > 0) DeviceShare.Instance.OpenUrl(link);
    }

    /// <summary>
    /// Works in two steps: with bypass false it puts a question, and the answer that confirms
    /// leaving calls it again with true, which signs out through the backend.
    /// </summary>
    public void Logout(bool bypass)
    {
        var gateway = BackendManager.Instance;
        if (bypass)
        {
            prompt.SetActive(false);
            gateway?.Logout();
            return;
        }
        // The saved e-mail decides which question is asked. With one, the main button signs out
        // and the other cancels; without one, the main button leads to binding and the second
        // button signs out anyway.
        if (SaveLoad.gameData.email.Length > 0)
            prompt.Ask("هل تريد تسجيل الخروج؟", "يمكنك العودة في أي وقت ببريدك الإلكتروني وكلمة المرور.", "خروج", () => Logout(true), null);
        else
            prompt.Ask("اربط حسابك أولاً", "حسابك حساب ضيف: إن خرجت الآن فلن تستطيع استعادته. اربطه ببريدك الإلكتروني لتحفظه.", "اربط حسابك", BindAccount, () => Logout(true));
    }

    public void DeleteAccount() => deleteWindow.DeleteAccount();

    public void BindAccount()
    {
        // Reached both from the account column and from the guest question, so the prompt is
        // closed here whichever way the player came.
        prompt.SetActive(false);
        bindWindow.Show();
    }
}

/// <summary>A question over the settings with a main control, and for a guest a second way out.</summary>
public sealed class PromptPanel : Image
{
    /// <summary>
    /// The answers to the current question. Ask overwrites both, so one panel serves one question
    /// at a time.
    /// </summary>
    private Action? _main, _other;

    public PromptPanel() : base("Prompt")
    {
        // Covers the whole parent and takes hits, so a press beside the card lands here and not on
        // the settings behind. No handler is attached to it, so such a press does not close the
        // question.
        HitTarget = true;
        Color = GameStyle.Dim;
        Rect.Stretch();
        var card = Add(new Image("Card") { Color = SKColors.White, CornerRadius = 40, Shadow = GameStyle.SoftShadow, HitTarget = true });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1040, 600));
        title = card.Add(new Label("", GameStyle.Title(54, GameStyle.Indigo), "Title"));
        title.Rect.TopLeft(60, 40, 920, 100);
        text = card.Add(new Label("", GameStyle.Body(34, SKColor.Parse("#4A3E8A")), "Text"));
        text.Rect.TopLeft(70, 150, 900, 200);
        mainButton = card.Add(new Button("", ButtonKind.Primary, "MainButton"));
        mainButton.Rect.TopLeft(560, 420, 400, 112);
        // Hides before calling back, so a callback that asks a new question is not closed again
        // straight afterwards.
        mainButton.Clicked += () => { SetActive(false); _main?.Invoke(); };
        otherButton = card.Add(new Button("خروج على أي حال", ButtonKind.Neutral, "OtherButton") { FontSize = 32 });
        otherButton.Rect.TopLeft(80, 420, 440, 112);
        otherButton.Clicked += () => { SetActive(false); _other?.Invoke(); };
        cancelButton = card.Add(new Button("إلغاء", ButtonKind.Neutral, "CancelButton"));
        // Shares its rectangle with otherButton; Ask activates one of the two and deactivates the
        // other.
        cancelButton.Rect.TopLeft(80, 420, 440, 112);
        cancelButton.Clicked += () => SetActive(false);
        SetActive(false);
    }

    public readonly Label title, text;
    public readonly Button mainButton, otherButton, cancelButton;

    /// <summary>
    /// A null onOther means a plain question with a cancel button. A given one shows otherButton,
    /// whose caption is fixed to leaving anyway, so the action passed must fit that wording.
    /// </summary>
    public void Ask(string heading, string body, string main, Action onMain, Action? onOther)
    {
        title.Text = heading;
        text.Text = body;
        mainButton.Text = main;
        _main = onMain;
        _other = onOther;
        otherButton.SetActive(onOther is not null);
        cancelButton.SetActive(onOther is null);
        SetActive(true);
        SetAsLastSibling();
    }
}
