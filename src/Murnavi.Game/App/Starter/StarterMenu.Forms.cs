/*
 * Takes the player from the loading window to the main menu. An automatic sign-in is tried first;
 * its failure brings up the account choice, from which a form is opened, checked and sent to the
 * gateway. While a request runs the loading window replaces the form, and the error callback
 * brings the form back with its messages. The submissions hold no step for success: the way on is
 * BackendReady, run by the gateway's ready event. The forms share lastWindow and the orig texts,
 * which OnStart copies before any error reply can need them.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using System.Collections;

namespace Murnavi.Game.App;

// The windows' switching, the three form submissions and the hand-over to the main menu.
public sealed partial class StarterMenu
{
    BackendManager Gateway => _ddol.backendManager;

    protected override void OnStart()
    {
        // Show overwrites a label's text, so the authored ones are copied first. The sign-up
        // e-mail and password labels are built without a text, so Signup uses the log-in form's
        // copies for them.
        origEmailError = loginEmailError.Text;
        origPasswordError = loginPasswordError.Text;
        origPasswordConfirmError = signupPasswordConfirmError.Text;
        origUsernameError = guestUsernameError.Text;
        StartSequence(AutoLoginAfterStart());
    }

    IEnumerator AutoLoginAfterStart()
    {
        // The gateway starts on the root's first frame, once the server is reached.
        yield return Wait.Until(() => _ddol.BackendStarted || _ddol.IsDestroyed);
        // The wait also ends when the root is destroyed, and the sign-in is then given up.
        if (_ddol.IsDestroyed) yield break;
        yield return Wait.Seconds(AutoLoginDelay);
        // A failure can reach ShowAccountWindow through this callback and through the listener set
        // in OnEnable. Running it twice does no harm, since it only sets which window is active.
        Gateway.AutoLogin(null, _ => HandleAutoLoginError());
    }

    protected override void OnEnable()
    {
        // Each registration here has its counterpart in OnDisable with the same method; keep the
        // two in step, or a disabled menu would still react.
        Gateway.onReadyEvent.RegisterListener(BackendReady);
        Gateway.onHandleAutoLoginError.RegisterListener(ShowAccountWindow);
        if (Runtime is { } runtime) runtime.Input.KeyPressed += OnKey;
    }

    protected override void OnDisable()
    {
        Gateway.onReadyEvent.UnregisterListener(BackendReady);
        Gateway.onHandleAutoLoginError.UnregisterListener(ShowAccountWindow);
        if (Runtime is { } runtime) runtime.Input.KeyPressed -= OnKey;
    }

    // Esc leaves a form for the account choice, as a desktop window's back step.
    void OnKey(Key key, KeyModifiers modifiers)
    {
        // The loading window is not in the test, so Esc does nothing while a request runs.
        if (key == Key.Escape && (loginWindow.ActiveSelf || signupWindow.ActiveSelf || guestWindow.ActiveSelf)) ShowAccountWindow();
    }

    void HandleAutoLoginError() => ShowAccountWindow();

    void ShowOnly(Node window)
    {
        // Compares by reference, so exactly one window stays active. A node outside these five
        // would leave them all hidden.
        foreach (var w in new[] { firstWindow, accountWindow, loginWindow, signupWindow, guestWindow }) w.SetActive(w == window);
    }

    public void ShowAccountWindow() => ShowOnly(accountWindow);

    public void ShowLoginWindow()
    {
        // The window is made active before its field is given the focus.
        ShowOnly(loginWindow);
        LogScreen("login");
        loginEmail.Focus();
    }

    public void ShowSignupWindow()
    {
        ShowOnly(signupWindow);
        LogScreen("signup");
        signupUsername.Focus();
    }

    public void ShowGuestWindow()
    {
        ShowOnly(guestWindow);
        LogScreen("guest");
        guestUsername.Focus();
    }

    static void LogScreen(string screen) => RemoteConfigManager.Instance?.SendEventWithParameters("mv_login_signup_guest_screen_fill",
        new Dictionary<string, object> { ["screen"] = screen });

    public void HideLoginErrors()
    {
        loginEmailError.SetActive(false);
        loginPasswordError.SetActive(false);
    }

    public void HideGuestLoginErrors() => guestUsernameError.SetActive(false);

    void HideSignupErrors()
    {
        foreach (var l in new[] { signupUsernameError, signupEmailError, signupPasswordError, signupPasswordConfirmError }) l.SetActive(false);
    }

    public void Login()
    {
        // The button is off from the sending of a request until its error callback, so a second
        // call in between ends here.
        if (!loginButton.Enabled) return;
        HideLoginErrors();
        // Each check gets the label under its field, and the first one to fail ends the attempt
        // with the form still open.
        if (!Shared.IsLoginAcceptable(loginEmail.Text, loginEmailError)) return;
        if (!Shared.IsPasswordAcceptable(loginPassword.Text, loginPasswordError)) return;
        loginButton.Enabled = false;
        lastWindow = loginWindow;
        ShowOnly(firstWindow);
        // The error code is ignored: every failure shows both messages, whichever field caused it.
        Gateway.EmailLogin(loginEmail.Text, loginPassword.Text, null, _ =>
        {
            ShowOnly(lastWindow!);
            loginButton.Enabled = true;
            Show(loginEmailError, origEmailError);
            Show(loginPasswordError, origPasswordError);
        });
    }

    public void Signup()
    {
        // Enter in the confirmation field calls this method without the button, so the button's
        // state has to be tested here too.
        if (!signupButton.Enabled) return;
        HideSignupErrors();
        if (!Shared.IsPasswordMatching(signupPassword.Text, signupPasswordConfirm.Text, signupPasswordConfirmError)) return;
        if (!Shared.IsPasswordAcceptable(signupPassword.Text, signupPasswordError)) return;
        if (!Shared.IsUsernameAcceptable(signupUsername.Text, signupUsernameError, Gateway.BannedNameList)) return;
        if (!Shared.IsEmailAcceptable(signupEmail.Text, signupEmailError)) return;
        // The name is stored before the request goes out, so it is in the save whatever the reply;
        // another attempt overwrites it.
        SaveLoad.gameData.playerName = signupUsername.Text;
        SaveLoad.Save();
        lastWindow = signupWindow;
        ShowOnly(firstWindow);
        signupButton.Enabled = false;
        Gateway.Signup(signupEmail.Text, signupPassword.Text, null, code =>
        {
            ShowOnly(lastWindow!);
            signupButton.Enabled = true;
            // All four messages were hidden before sending, so those shown here are the ones that
            // fit this reply. With 1003, for example, both password labels appear and the name and
            // e-mail labels stay hidden.
            switch (code)
            {
                case 1009 or 1058:
                    Show(signupUsernameError, Shared.NameNotAvailable);
                    signupEmailError.SetActive(false);
                    signupPasswordError.SetActive(false);
                    signupPasswordConfirmError.SetActive(false);
                    break;
                case 1006:
                    Show(signupEmailError, origEmailError);
                    Log.Info("Fail to create account with email error code: " + ((Protocol.Backend.BackendErrorCode)code));
                    break;
                case 1142:
                    Show(signupEmailError, origEmailError);
                    Show(signupPasswordError, origPasswordError);
                    Show(signupPasswordConfirmError, origPasswordConfirmError);
                    break;
                case 1003 or 1008:
                    Show(signupPasswordError, origPasswordError);
                    Show(signupPasswordConfirmError, origPasswordConfirmError);
                    break;
            }
        });
    }

    public void GuestSignup()
    {
        if (!guestButton.Enabled) return;
        HideGuestLoginErrors();
        if (!Shared.IsUsernameAcceptable(guestUsername.Text, guestUsernameError, Gateway.BannedNameList)) return;
        SaveLoad.gameData.playerName = guestUsername.Text;
        SaveLoad.Save();
        lastWindow = guestWindow;
        ShowOnly(firstWindow);
        guestButton.Enabled = false;
        Gateway.GuestLogin(null, code =>
        {
            ShowOnly(lastWindow!);
            guestButton.Enabled = true;
            // The text is set on both branches, so a "not available" message from an earlier
            // attempt is replaced by the authored one when the next failure has another code.
            Show(guestUsernameError, code is 1009 or 1058 ? Shared.NameNotAvailable : origUsernameError);
        }, claimName: true);
    }

    static void Show(Label label, string text)
    {
        label.Text = text;
        label.SetActive(true);
    }

    /// <summary>The gateway is ready: on to the main menu, then the local data are saved.</summary>
    public void BackendReady()
    {
        // The event may come again; only the first call saves and loads the menu.
        if (ready) return;
        ready = true;
        // Saved first, so this happens even when there is no runtime to load a scene with.
        SaveLoad.Save();
        if (Runtime is not { } runtime) return;
        // The menu is built on a frame of its own, not on the one that finished the loading, and
        // drawn ahead while this screen stays; the pictures of the player's avatar, which it
        // shows from its first frame, are read on a worker before.
        var parts = SaveLoad.gameData.myParts;
        // Fetched on the calling thread; the worker only receives the results.
        var catalog = AvatarCustomizer.AvatarManager.Catalog;
        // The continuation has no condition, so the menu is loaded even if reading the pictures
        // fails. It runs on the thread pool, hence the post back to the main thread for the scene
        // call.
        Task.Run(() => AvatarCustomizer.AvatarManager.Pictures(catalog, parts))
            .ContinueWith(_ => runtime.MainThread.Post(() => runtime.Scenes.LoadAhead(MainMenuScene.Name)), TaskScheduler.Default);
    }
}
