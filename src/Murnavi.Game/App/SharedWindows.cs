/*
 * Provides the windows that interrupt normal play: lost connection, banned account, required
 * update and missing player name. PanelWindow builds the shared panel, title and message, and each
 * subclass adds a button with its own handler. The connection and ban windows end by restarting
 * the root, the update window hands over to the version manager, and the name window sends its
 * request to the backend and waits for static events. Handlers look up the root or backend when
 * pressed and do nothing if it is absent.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>A full-screen window that dims everything behind it and holds one panel with a title and a message.</summary>
public abstract class PanelWindow : DimmedWindow
{
    protected readonly Image panel;
    protected readonly Label title;
    protected readonly Label message;

    protected PanelWindow(string name, string titleText, string messageText, Vector2 size)
        : base(name, new SKColor(0x10, 0x08, 0x30, 0xC8))
    {
        HitTarget = true;
        panel = AppUi.Panel(this, size);
        title = AppUi.Title(panel, titleText, "Title", 56);
        title.Rect.TopLeft(40, 36, size.X - 80, 96);
        message = AppUi.Body(panel, messageText, "Message", 34, new SKColor(0xCF, 0xC6, 0xF5));
        // Ends 180 above the panel's bottom to leave room for the buttons: on a 560-high panel it
        // is 240 high and covers 140 to 380.
        message.Rect.TopLeft(60, 140, size.X - 120, size.Y - 320);
    }

    /// <summary>
    /// x is measured from the middle of the panel's bottom edge, so 0 centres the button; the -48
    /// lifts it off that edge.
    /// </summary>
    protected Button AddButton(string text, string name, ButtonKind kind, float x, float width)
    {
        var b = panel.Add(new Button(text, kind, name));
        b.Rect.Place(new Vector2(0.5f, 1f), new Vector2(width, 112), new Vector2(x, -48));
        return b;
    }
}

/// <summary>
/// Shown when the server cannot be reached. "إعادة المحاولة" asks the server whether it answers again
/// and, when it does, starts the run again from the start-up screen, which signs in automatically.
/// </summary>
public sealed class DisconnectWindow : PanelWindow
{
    public const string NodeName = "DisconnectWindow";
    public readonly Button retryButton;
    readonly Label _status;
    /// <summary>
    /// True while a connection check is running. Show enables the button again even then, so this
    /// flag, not the button, is what prevents two checks at once.
    /// </summary>
    bool _checking;

    public DisconnectWindow() : base(NodeName, "انقطع الاتصال", "تعذّر الوصول إلى الخادم. تأكد من اتصالك ثم أعد المحاولة.", new Vector2(1000, 560))
    {
        retryButton = AddButton("إعادة المحاولة", "RetryButton", ButtonKind.Primary, 0, 420);
        retryButton.Clicked += Retry;
        _status = AppUi.Body(panel, "", "Status", 28, AppUi.Error);
        _status.Rect.TopLeft(60, 300, 880, 60);
    }

    public override void Show()
    {
        _status.Text = "";
        retryButton.Enabled = true;
        base.Show();
    }

    void Retry()
    {
        if (_checking) return;
        var root = DDOL.Instance;
        if (root is null) return;
        _checking = true;
        retryButton.Enabled = false;
        _status.Text = "جاري الاتصال...";
        // Taken before the wait starts, so the continuation can hand its work back to the main
        // thread. The continuation itself runs on the default scheduler and must not touch the
        // controls outside the posted action.
        var queue = Runtime!.MainThread;
        root.Platform.CanConnectAsync().ContinueWith(t => queue.Post(() =>
        {
            // Cleared before any of the exits below, so a failed check does not block the next
            // attempt.
            _checking = false;
            // The window may have been destroyed while the check was running, and its controls
            // must then be left alone.
            if (IsDestroyed) return;
            // The status is tested first because reading Result of a failed or cancelled task
            // throws. Such a task counts as no connection and leads to the retry message.
            if (t.IsCompletedSuccessfully && t.Result)
            {
                Hide();
                root.Restart();
                return;
            }
            retryButton.Enabled = true;
            _status.Text = "ما زال الخادم غير متاح";
        }), TaskScheduler.Default);
    }
}

/// <summary>Shown when the backend reports the account as banned. The only way on is to start over as a new player.</summary>
public sealed class BannedWindow : PanelWindow
{
    public const string NodeName = "BannedWindow";
    public readonly Button newAccountButton;

    public BannedWindow() : base(NodeName, "تم حظر الحساب", "تم إيقاف هذا الحساب لمخالفته شروط اللعب.", new Vector2(1000, 560))
    {
        newAccountButton = AddButton("البدء من جديد", "NewAccountButton", ButtonKind.Secondary, 0, 420);
        newAccountButton.Clicked += StartOver;
    }

    void StartOver()
    {
        var root = DDOL.Instance;
        if (root is null) return;
        // The local save is deleted before the restart, so that start-up does not find the banned
        // player's data. With no root the method has already returned and the save is kept.
        SaveLoad.DeleteSaveFile();
        Hide();
        root.Restart();
    }
}

/// <summary>Sends a build older than the title's rule to its download page.</summary>
public sealed class ForceUpdateWindow : PanelWindow
{
    public const string NodeName = "ForceUpdateWindow";
    public readonly Button updateButton;

    public ForceUpdateWindow() : base(NodeName, "تحديث مطلوب", "يتوفر إصدار جديد من اللعبة. حدّث اللعبة لتتابع اللعب.", new Vector2(1000, 560))
    {
        updateButton = AddButton("تحديث", "UpdateButton", ButtonKind.Primary, 0, 420);
        // The window is not hidden here, so the request to update stays on screen after the button
        // is pressed.
        updateButton.Clicked += () => BackendManager.Instance?.versionManager.GoToStorePage();
    }
}

/// <summary>Asks for a display name when neither the account nor the device has one.</summary>
public sealed class NameWindow : PanelWindow
{
    public const string NodeName = "NameWindow";
    public readonly TextField nameField;
    public readonly Label errorText;
    public readonly Button confirmButton;

    public NameWindow() : base(NodeName, "اختر اسمك", "", new Vector2(1000, 600))
    {
        // The name field occupies the area of the shared message, which has no text here.
        message.SetActive(false);
        // The field takes up to 30 characters although a name may have 14, so a longer entry is
        // not cut off but refused by Confirm with a message saying why.
        nameField = AppUi.Field(panel, "اسم اللاعب", "NameField", maxLength: 30);
        nameField.Rect.TopLeft(100, 170, 800, 110);
        errorText = AppUi.ErrorLabel(panel, "NameError");
        errorText.Rect.TopLeft(100, 290, 800, 50);
        confirmButton = AddButton("تأكيد", "ConfirmNameButton", ButtonKind.Primary, 0, 420);
        confirmButton.Clicked += Confirm;
        nameField.Submitted += _ => Confirm();
        nameField.TextChanged += _ => errorText.SetActive(false);
    }

    public string InputText => nameField.Text;

    void Confirm()
    {
        var gateway = BackendManager.Instance;
        if (gateway is null) return;
        errorText.SetActive(false);
        if (!Shared.IsUsernameAcceptable(nameField.Text, errorText, gateway.BannedNameList)) return;
        // Stays disabled until the backend raises OnUpdateFail or OnUpdateSuccess, whose handlers
        // enable it again.
        confirmButton.Enabled = false;
        gateway.ForceUpdatePlayerName();
    }

    protected override void OnEnable()
    {
        // These events are static, so they would hold on to this window and go on calling it if
        // OnDisable did not remove the same two handlers.
        BackendManager.OnUpdateFail += NameRefused;
        BackendManager.OnUpdateSuccess += NameTaken;
    }

    protected override void OnDisable()
    {
        BackendManager.OnUpdateFail -= NameRefused;
        BackendManager.OnUpdateSuccess -= NameTaken;
        base.OnDisable();
    }

    void NameRefused()
    {
        confirmButton.Enabled = true;
        // The event can arrive when the window is not being shown; the button is then released but
        // no error is written.
        if (!startedShowing) return;
        errorText.Text = Shared.NameNotAvailable;
        errorText.SetActive(true);
    }

    /// <summary>
    /// Just releases the button; closing the window is not done here.
    /// </summary>
    void NameTaken() => confirmButton.Enabled = true;
}
