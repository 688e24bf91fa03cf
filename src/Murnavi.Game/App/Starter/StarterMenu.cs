/*
 * Builds the start-up screen's nodes: the logo, five windows of which one shows at a time, and the
 * version text. The constructor calls one builder per window; the form builders return their
 * controls as a tuple, because readonly fields can be assigned only in the constructor itself. The
 * builders also connect clicks and edits to the methods that switch windows, clear messages and
 * submit. Building sends no request: the first sign-in begins in OnStart, with the loading window
 * already showing.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// The start-up screen: loading while a sign-in runs, the choice between log-in, sign-up and
/// guest, and the three forms with a message under each field. It signs in automatically after
/// half a second when the device holds an account, and goes to the main menu once the gateway is ready.
/// </summary>
public sealed partial class StarterMenu : Node
{
    public const string VersionPrefix = "VERSION ";
    /// <summary>
    /// In seconds, counted from the moment the gateway has started, so time spent reaching the
    /// server comes on top.
    /// </summary>
    public const float AutoLoginDelay = 0.5f;

    // The authored texts of the four labels that backend errors show again.
    public const string EmailErrorText = "تحقق من البريد الإلكتروني";
    /// <summary>
    /// The wording covers both fields, which suits Login: it shows this text for any error code.
    /// </summary>
    public const string PasswordErrorText = "كلمة المرور أو البريد الإلكتروني غير صحيح";
    public const string PasswordConfirmErrorText = "تحقق من كلمة المرور وتأكيدها";
    /// <summary>
    /// The guest form's general message; a reply that the name is not available replaces it for
    /// that attempt.
    /// </summary>
    public const string UsernameErrorText = "تعذّر الدخول بهذا الاسم، حاول مرة أخرى";

    /// <summary>
    /// Made by the scene before this menu; the gateway and the platform's version text are reached
    /// through it.
    /// </summary>
    readonly DDOL _ddol;

    /// <summary>
    /// The same five are listed in ShowOnly and VisibleWindow, so a new window must be added to
    /// both, and hidden at the end of the constructor.
    /// </summary>
    public readonly Node firstWindow, accountWindow, loginWindow, signupWindow, guestWindow;
    /// <summary>
    /// The form whose request was sent last, so that an error callback can bring it back; null
    /// until the first submission.
    /// </summary>
    Node? lastWindow;
    public Node? LastWindow => lastWindow;

    public readonly Label versionText;
    /// <summary>
    /// Set once by BackendReady and not cleared again in this class.
    /// </summary>
    public bool ready;

    /// <summary>
    /// Empty until OnStart copies the labels' authored texts into them.
    /// </summary>
    public string origEmailError = "", origPasswordError = "", origPasswordConfirmError = "", origUsernameError = "";

    // Log-in form.
    public readonly TextField loginEmail, loginPassword;
    public readonly Label loginEmailError, loginPasswordError;
    public readonly Button loginButton;

    // Sign-up form.
    public readonly TextField signupUsername, signupEmail, signupPassword, signupPasswordConfirm;
    /// <summary>
    /// Only the confirmation label is built with a text; the other three get theirs when an error
    /// is shown.
    /// </summary>
    public readonly Label signupUsernameError, signupEmailError, signupPasswordError, signupPasswordConfirmError;
    public readonly Button signupButton;

    // Guest form.
    public readonly TextField guestUsername;
    public readonly Label guestUsernameError;
    public readonly Button guestButton;

    public StarterMenu(DDOL ddol) : base(nameof(StarterMenu))
    {
        _ddol = ddol;
        Rect.Stretch();

        var logo = Add(new Image("Logo") { HitTarget = false }.WithSprite(AppUi.Art + "logo.svg"));
        logo.Rect.Place(new Vector2(0.5f, 0), new Vector2(230, 230), new Vector2(0, 36));

        firstWindow = BuildLoadingWindow();
        accountWindow = BuildAccountWindow();
        (loginWindow, loginEmail, loginPassword, loginEmailError, loginPasswordError, loginButton) = BuildLoginWindow();
        (signupWindow, signupUsername, signupEmail, signupPassword, signupPasswordConfirm,
            signupUsernameError, signupEmailError, signupPasswordError, signupPasswordConfirmError, signupButton) = BuildSignupWindow();
        (guestWindow, guestUsername, guestUsernameError, guestButton) = BuildGuestWindow();

        versionText = Add(new Label("", GameStyle.Body(26, GameStyle.Secondary, Engine.Text.TextAlign.Left), "VersionText"));
        // Anchors, pivot and position are all set again below, so what lasts from this call is the
        // size of 420 by 50.
        versionText.Rect.Place(new Vector2(0, 0), new Vector2(420, 50), new Vector2(48, -40));
        // Y grows downwards, so (0, 1) is the bottom left corner, and the position below puts the
        // text 48 in from the left and 24 up from the bottom edge.
        versionText.Rect.AnchorMin = versionText.Rect.AnchorMax = versionText.Rect.Pivot = new Vector2(0, 1);
        versionText.Rect.Position = new Vector2(48, -24);
        versionText.Text = VersionPrefix + ddol.Platform.VersionText;

        // Only the loading window is left showing; it stays until the automatic sign-in fails or
        // the menu scene takes over.
        foreach (var w in new[] { accountWindow, loginWindow, signupWindow, guestWindow }) w.SetActive(false);
        firstWindow.SetActive(true);
    }

    /// <summary>The window shown now.</summary>
    public Node? VisibleWindow => new[] { firstWindow, accountWindow, loginWindow, signupWindow, guestWindow }.FirstOrDefault(w => w.ActiveSelf);

    Node BuildLoadingWindow()
    {
        var w = Add(new Node("LoadingWindow"));
        w.Rect.Stretch();
        var spinner = w.Add(new Spinner("Spinner"));
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 140), new Vector2(0, 40));
        var text = AppUi.Body(w, "جاري التحميل...", "LoadingText", 40);
        // Both are placed from the middle of the screen, so the text sits 150 below the spinner.
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 80), new Vector2(0, 190));
        return w;
    }

    Node BuildAccountWindow()
    {
        var w = AppUi.Panel(this, new Vector2(900, 640), "AccountWindow", new Vector2(0, 90));
        var title = AppUi.Title(w, "أهلاً بك!", "Title", 60);
        title.Rect.TopLeft(40, 36, 820, 96);
        var hint = AppUi.Body(w, "كيف تريد أن تلعب؟", "Subtitle", 34, GameStyle.Secondary);
        hint.Rect.TopLeft(40, 130, 820, 60);
        var login = AppUi.Button(w, "تسجيل الدخول", "ShowLoginButton");
        var signup = AppUi.Button(w, "حساب جديد", "ShowSignupButton", ButtonKind.Secondary);
        var guest = AppUi.Button(w, "اللعب كضيف", "ShowGuestButton", ButtonKind.Gold);
        // Each entry is a control, its height and the gap after it. The buttons start at 220, 356
        // and 492 and end at 602, inside the panel's 640; 150 on each side of the 600 width fills
        // its 900.
        AppUi.Column(150, 220, 600, (login, 110, 26), (signup, 110, 26), (guest, 110, 0));
        // These clicks only switch windows; nothing is sent until a form is submitted.
        login.Clicked += ShowLoginWindow;
        signup.Clicked += ShowSignupWindow;
        guest.Clicked += ShowGuestWindow;
        return w;
    }

    (Node, TextField, TextField, Label, Label, Button) BuildLoginWindow()
    {
        var w = FormPanel("LoginWindow", "تسجيل الدخول", 660);
        var email = AppUi.Field(w, "البريد الإلكتروني", "EmailField");
        // An address is written in Latin letters, so this field runs left to right although the
        // screen is Arabic.
        email.RightToLeft = false;
        var emailError = AppUi.ErrorLabel(w, "EmailError", EmailErrorText);
        var password = AppUi.Field(w, "كلمة المرور", "PasswordField", password: true);
        var passwordError = AppUi.ErrorLabel(w, "PasswordError", PasswordErrorText);
        var button = AppUi.Button(w, "دخول", "LoginButton");
        // The column ends at 480. The button, 110 high and 40 above the bottom of the 660 panel,
        // starts at 510, so a taller row soon runs into it.
        AppUi.Column(100, 140, 800, (email, 100, 4), (emailError, 44, 14), (password, 100, 4), (passwordError, 44, 30));
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(420, 110), new Vector2(90, -40));
        button.Clicked += Login;
        // An edit in either field clears both messages, as Login shows them together.
        email.TextChanged += _ => HideLoginErrors();
        password.TextChanged += _ => HideLoginErrors();
        Chain(email, password, Login);
        return (w, email, password, emailError, passwordError, button);
    }

    (Node, TextField, TextField, TextField, TextField, Label, Label, Label, Label, Button) BuildSignupWindow()
    {
        var w = FormPanel("SignupWindow", "حساب جديد", 900);
        var user = AppUi.Field(w, "اسم اللاعب", "UsernameField", maxLength: 30);
        // Built without a text, as are the e-mail and password labels below; a text must be set
        // before one of them is shown.
        var userError = AppUi.ErrorLabel(w, "UsernameError");
        var email = AppUi.Field(w, "البريد الإلكتروني", "EmailField");
        email.RightToLeft = false;
        var emailError = AppUi.ErrorLabel(w, "EmailError");
        var password = AppUi.Field(w, "كلمة المرور", "PasswordField", password: true);
        var passwordError = AppUi.ErrorLabel(w, "PasswordError");
        var confirm = AppUi.Field(w, "تأكيد كلمة المرور", "PasswordConfirmField", password: true);
        var confirmError = AppUi.ErrorLabel(w, "PasswordConfirmError", PasswordConfirmErrorText);
        var button = AppUi.Button(w, "إنشاء الحساب", "SignupButton");
        // The rows end at 708 and the button starts at 766 in the 900 panel, which leaves 58 for
        // any growth.
        AppUi.Column(100, 130, 800, (user, 96, 2), (userError, 42, 6), (email, 96, 2), (emailError, 42, 6),
            (password, 96, 2), (passwordError, 42, 6), (confirm, 96, 2), (confirmError, 42, 0));
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(420, 104), new Vector2(90, -30));
        button.Clicked += Signup;
        // One edit clears all four messages, since a single reply can mark several fields.
        foreach (var f in new[] { user, email, password, confirm }) f.TextChanged += _ => HideSignupErrors();
        // Enter goes from name to e-mail, password and confirmation; only the last link has no
        // next field, and so submits.
        Chain(user, email, null);
        Chain(email, password, null);
        Chain(password, confirm, null);
        Chain(confirm, null, Signup);
        // The order must match the return type and the constructor's assignment. The four fields
        // share one type and so do the four labels, so a swapped pair would still compile and put
        // messages under the wrong field.
        return (w, user, email, password, confirm, userError, emailError, passwordError, confirmError, button);
    }

    (Node, TextField, Label, Button) BuildGuestWindow()
    {
        var w = FormPanel("GuestWindow", "اللعب كضيف", 520);
        var user = AppUi.Field(w, "اسم اللاعب", "UsernameField", maxLength: 30);
        // OnStart copies this text, and GuestSignup puts it back after a different message was
        // shown.
        var userError = AppUi.ErrorLabel(w, "UsernameError", UsernameErrorText);
        var button = AppUi.Button(w, "ابدأ اللعب", "GuestButton");
        AppUi.Column(100, 150, 800, (user, 100, 6), (userError, 44, 0));
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(420, 110), new Vector2(90, -40));
        button.Clicked += GuestSignup;
        user.TextChanged += _ => HideGuestLoginErrors();
        Chain(user, null, GuestSignup);
        return (w, user, userError, button);
    }

    /// <summary>
    /// The frame the three forms share; only name, title and height differ. The builders place
    /// their rows 100 in and 800 wide, which relies on the fixed width of 1000.
    /// </summary>
    Image FormPanel(string name, string titleText, float height)
    {
        var w = AppUi.Panel(this, new Vector2(1000, height), name, new Vector2(0, 100));
        var title = AppUi.Title(w, titleText, "Title", 56);
        title.Rect.TopLeft(40, 30, 920, 90);
        var back = AppUi.Button(w, "رجوع", "BackButton", ButtonKind.Neutral);
        // Spans 400 to 160 left of the middle, while the submit buttons begin 120 left of it, so
        // 40 stays free between them.
        back.Rect.Place(new Vector2(0.5f, 1), new Vector2(240, 104), new Vector2(-280, -36));
        // Going back only switches windows, so what was typed stays in the fields.
        back.Clicked += ShowAccountWindow;
        return w;
    }

    // Enter in a field moves to the next one, or submits the form from the last.
    static void Chain(TextField field, TextField? next, Action? submit)
    {
        field.Submitted += _ =>
        {
            // A next field takes precedence: submit is used only when next is null, as for the
            // sign-up confirmation and the guest name.
            if (next is not null) next.Focus();
            else submit?.Invoke();
        };
    }
}
