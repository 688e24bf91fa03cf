/*
 * Collects a name, an e-mail and a password, checks them locally and asks the backend to bind the
 * guest account. Show resets the form; BindAccount stops at the first rule that fails or sends the
 * request, and then one of three outcomes arrives: success, an error code or the timeout. The
 * _attempt token lets the first of them win and makes the others return without effect.
 * ResultPanel shows the outcome in place of the form, and its control either closes the window or
 * goes back to the form.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Profile;

/// <summary>
/// Binding a guest account to an e-mail and password, keeping everything it owns: the form with
/// its four fields and their messages, then the success or the failure panel.
/// </summary>
public sealed class BindAccountWindow : ModalPanel
{
    public const string NameLabelText = "تحقق من الاسم المختار";
    public const string EmailLabelText = "تحقق من البريد الإلكتروني أو استخدم بريداً آخر";
    public const string PasswordLabelText = "تحقق من كلمة المرور";
    public const string ConfirmLabelText = "تحقق من تأكيد كلمة المرور";
    public const float AnswerTimeout = 25f;

    /// <summary>
    /// True from sending a request until Done. It blocks a second request, and ShowForm reads it so
    /// that a window reopened during the wait still shows the loading state and a disabled button.
    /// </summary>
    private bool _waiting;

    public BindAccountWindow() : base("BindAccountWindow", "اربط حسابك", new Vector2(1100, 860))
    {
        form = panel.Add(new Node("Form"));
        form.Rect.Stretch(0, 110, 0, 0);
        var intro = Text(form, "احفظ تقدمك وادخل من أي جهاز ببريدك الإلكتروني", 30, GameStyle.Secondary, TextAlign.Center, "Intro");
        intro.Rect.TopLeft(60, 0, 980, 46);
        (usernameField, usernameError) = Field("UserName", "اسم المستخدم", 52);
        (emailField, emailError) = Field("Email", "البريد الإلكتروني", 168);
        // Addresses are written left to right, unlike the Arabic text around them.
        emailField.RightToLeft = false;
        (passwordField, passwordError) = Field("Password", "كلمة المرور", 284);
        passwordField.Password = true;
        (confirmField, confirmError) = Field("PasswordConfirm", "تأكيد كلمة المرور", 400);
        confirmField.Password = true;
        bindButton = form.Add(new Button("اربط الحساب", ButtonKind.Primary, "BindButton"));
        bindButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420, 116), new Vector2(0, -50));
        bindButton.Clicked += BindAccount;
        // Submitting the last field acts as the button. Enabled is tested here because BindAccount
        // checks _waiting alone, and after a failure the player can't correct the button stays
        // disabled although nothing is pending.
        confirmField.Submitted += _ => { if (bindButton.Enabled) BindAccount(); };

        success = Result("Success", "تم ربط حسابك! يمكنك الآن الدخول ببريدك الإلكتروني.", GameStyle.Teal, "✓");
        failure = Result("Failure", "تعذر ربط الحساب، راجع البيانات وحاول مرة أخرى.", GameStyle.Coral, "!");
        failure.Clicked += BackToForm;
        success.Clicked += Hide;
    }

    public readonly Node form;
    public readonly TextField usernameField, emailField, passwordField, confirmField;
    public readonly Label usernameError, emailError, passwordError, confirmError;
    public readonly Button bindButton;
    public readonly ResultPanel success, failure;

    public IEnumerable<Label> ErrorLabels => [usernameError, emailError, passwordError, confirmError];

    (TextField, Label) Field(string name, string placeholder, float y)
    {
        // The limit of 64 is wider than the name rule, so a name of 15 or more characters can be
        // typed and is then answered with a message instead of being cut off.
        var field = form.Add(new TextField(placeholder, name + "Field") { MaxLength = 64 });
        field.Rect.TopLeft(200, y, 700, 90);
        var error = Text(form, "", 26, Engine.Ui.Widgets.Theme.Default.Error, TextAlign.Center, name + "Error", bold: true);
        error.Rect.TopLeft(100, y + 90, 900, 42);
        error.SetActive(false);
        return (field, error);
    }

    ResultPanel Result(string name, string text, SKColor color, string glyph)
    {
        var result = panel.Add(new ResultPanel(name, text, color, glyph));
        // Takes the same area as the form, so the code that activates a result also deactivates
        // the form.
        result.Rect.Stretch(0, 110, 0, 0);
        result.SetActive(false);
        return result;
    }

    /// <summary>Hides the form's panels: the windows that show it call this first.</summary>
    public void HideAll()
    {
        success.SetActive(false);
        failure.SetActive(false);
        if (startedShowing) Hide();
    }

    public override void Show()
    {
        // Runs before base.Show so the window doesn't appear with the last result still on it. The
        // text in the fields isn't cleared, only the messages.
        ShowForm();
        base.Show();
        SetAsLastSibling();
    }

    void ShowForm()
    {
        form.SetActive(true);
        success.SetActive(false);
        failure.SetActive(false);
        foreach (var label in ErrorLabels) label.SetActive(false);
        // Also the way out of a failure that left the button disabled: showing the window again
        // enables it, unless a request is still pending.
        bindButton.Enabled = !_waiting;
        loading.SetActive(_waiting);
    }

    static void Say(Label label, string text)
    {
        label.Text = text;
        label.SetActive(true);
    }

    public void BindAccount()
    {
        var gateway = BackendManager.Instance;
        if (gateway is null || _waiting) return;
        foreach (var label in ErrorLabels) label.SetActive(false);
        // Stopping at the first failure, in this order.
        if (passwordField.Text != confirmField.Text) { Say(confirmError, AccountFormRules.PasswordsDiffer); return; }
        if (!AccountFormRules.IsPasswordAcceptable(passwordField.Text)) { Say(passwordError, AccountFormRules.PasswordTooShort); return; }
        if (AccountFormRules.UsernameError(usernameField.Text, gateway.BannedNameList) is { } nameError) { Say(usernameError, nameError); return; }
        if (!AccountFormRules.IsEmailAcceptable(emailField.Text)) { Say(emailError, AccountFormRules.EmailInvalid); return; }

        var username = usernameField.Text;
        SaveLoad.gameData.playerName = username;
        SaveLoad.Save();
        bindButton.Enabled = false;
        _waiting = true;
        loading.SetActive(true);
        // A fresh object identifies this request. The two answers and the timer capture it and
        // compare it with _attempt, which Done sets to null, so a second outcome is ignored. A
        // timer left over from an earlier attempt can't end a later one either, because that one
        // has a different object.
        var attempt = new object();
        _attempt = attempt;
        gateway.BindAccount(username, emailField.Text, passwordField.Text, () =>
        {
            if (_attempt != attempt) return;
            Done();
            form.SetActive(false);
            success.SetActive(true);
            gateway.isGuestAccount = false;
        }, code =>
        {
            if (_attempt != attempt) return;
            Done();
            ShowFailure(code);
        });
        // An answer that never comes (an error the form cannot act on) must not lock the form.
        this.DelayAction(AnswerTimeout, () =>
        {
            if (_attempt != attempt) return;
            Done();
            // No code was received, so 0 is passed in its place.
            ShowFailure(0);
        });
    }

    /// <summary>
    /// Token of the pending request, compared by reference; null when nothing is pending.
    /// </summary>
    private object? _attempt;

    /// <summary>
    /// Ends the wait but leaves bindButton disabled on purpose of control flow: ShowFailure enables
    /// it for correctable codes, and ShowForm does so on the next Show.
    /// </summary>
    void Done()
    {
        _attempt = null;
        _waiting = false;
        loading.SetActive(false);
    }

    void ShowFailure(int code)
    {
        form.SetActive(false);
        failure.SetActive(true);
        // For other codes, editing the form wouldn't help, so the button stays disabled and no
        // field is marked.
        if (!NameRules.PlayerCorrectableCodes.Contains(code)) return;
        bindButton.Enabled = true;
        // These two codes concern the name alone, so the other three labels are hidden. The
        // remaining correctable codes fall through and mark all four fields for checking.
        if (code is 1009 or 1058)
        {
            Say(usernameError, AccountFormRules.NameNotAvailable);
            emailError.SetActive(false);
            passwordError.SetActive(false);
            confirmError.SetActive(false);
            return;
        }
        Say(usernameError, NameLabelText);
        Say(emailError, EmailLabelText);
        Say(passwordError, PasswordLabelText);
        Say(confirmError, ConfirmLabelText);
    }

    /// <summary>
    /// Unlike ShowForm, this leaves the messages and the button's state as ShowFailure set them, so
    /// the player can see what to correct.
    /// </summary>
    void ShowFormKeepingLabels()
    {
        form.SetActive(true);
        failure.SetActive(false);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // IsTopmost keeps this window from taking the Tab key while another one lies above it.
        var input = Runtime?.Input;
        // A focused field moves on by itself; with none, Tab starts at the first.
        if (input is null || !IsTopmost || !input.WasPressed(Key.Tab)) return;
        TextField[] fields = [usernameField, emailField, passwordField, confirmField];
        if (!fields.Any(f => f.IsFocused)) fields[0].Focus();
    }

    /// <summary>The failure panel's control goes back to the form with the messages left on it.</summary>
    internal void BackToForm() => ShowFormKeepingLabels();
}

/// <summary>A success or failure panel over a form: a coloured mark with its sign, a sentence and one control.</summary>
public sealed class ResultPanel : Image
{
    /// <summary>
    /// Builds the panel and passes its button's click on through Clicked, leaving the owner to
    /// decide what follows; the same class thus serves as both the success and the failure panel.
    /// </summary>
    public ResultPanel(string name, string text, SKColor color, string glyph) : base(name)
    {
        Color = ModalPanel.PanelColor;
        CornerRadius = 40;
        HitTarget = true;
        var mark = Add(new Image("Mark") { Pill = true, Color = color, HitTarget = false, Shadow = GameStyle.SoftShadow });
        mark.Rect.Place(new Vector2(0.5f, 0), new Vector2(180, 180), new Vector2(0, 60));
        var sign = ModalPanel.Text(mark, glyph, 110, SKColors.White, TextAlign.Center, "Sign", bold: true);
        sign.Rect.Stretch();
        message = ModalPanel.Text(this, text, 38, SKColors.White, TextAlign.Center, "Message", bold: true);
        message.Rect.TopLeft(80, 280, 940, 160);
        button = Add(new Button("حسناً", ButtonKind.Secondary, "ResultButton"));
        button.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360, 112), new Vector2(0, -70));
        // The event is read on each click, so handlers attached after construction are called,
        // which is how BindAccountWindow adds its own.
        button.Clicked += () => Clicked?.Invoke();
    }

    public readonly Label message;
    public readonly Button button;
    public event Action? Clicked;
}
