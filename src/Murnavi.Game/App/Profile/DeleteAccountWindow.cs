/*
 * Guards an irreversible deletion with two steps. DeleteAccount resets and opens the window at the
 * first confirmation, whose button leads to the second, where a HoldButton must be held until it
 * raises Completed. That runs ConfirmDelete, which sends the request and then either forgets the
 * account and restarts the app or returns to the second step with a message. HoldButton's pointer
 * handlers just set a flag; the progress is made in OnUpdate.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Profile;

/// <summary>
/// A button that acts only after being held down for <see cref="HoldSeconds"/>: its fill grows
/// while held and drains when let go, and it fires once per hold.
/// </summary>
public sealed class HoldButton : Node, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float HoldSeconds = 1f;

    public HoldButton(string text, string name) : base(name)
    {
        HitTarget = true;
        var face = Add(new Image("Face") { Color = SKColor.Parse("#8E2A3A"), CornerRadius = 24, HitTarget = false, Shadow = GameStyle.SoftShadow });
        face.Rect.Stretch();
        fillImage = face.Add(new Image("Fill") { Color = GameStyle.HeartFull, CornerRadius = 24, HitTarget = false });
        // The fill grows from the right, where reading starts.
        fillImage.Rect.AnchorMin = new Vector2(1, 0);
        // Both horizontal anchors lie on the right edge, so the width comes from Size alone, while
        // the vertical ones span the face. That is why ShowFill sets a height of 0: it adds
        // nothing to the stretched height.
        fillImage.Rect.AnchorMax = new Vector2(1, 1);
        fillImage.Rect.Pivot = new Vector2(1, 0.5f);
        fillImage.Rect.Size = Vector2.Zero;
        label = ModalPanel.Text(face, text, 40, SKColors.White, TextAlign.Center, "Label", bold: true);
        label.Rect.Stretch(20, 0, 20, 0);
    }

    public readonly Image fillImage;
    public readonly Label label;

    /// <summary>0 to 1: how far the hold has come.</summary>
    public float fillAmount { get; private set; }
    /// <summary>
    /// Set by a press and cleared by release, by the pointer leaving, by ResetHold and by
    /// completion.
    /// </summary>
    public bool isHolding { get; private set; }

    public event Action? Completed;

    public void TriggerDeleteButtonPress() => isHolding = true;
    public void TriggerDeleteButtonDepress() => isHolding = false;

    /// <summary>
    /// Empties the fill at once instead of letting it drain, so progress from an earlier hold can't
    /// count towards the next one when the step is shown again.
    /// </summary>
    public void ResetHold()
    {
        isHolding = false;
        fillAmount = 0;
        ShowFill();
    }

    public void OnPointerDown(PointerEvent e) => TriggerDeleteButtonPress();
    public void OnPointerUp(PointerEvent e) => TriggerDeleteButtonDepress();
    /// <summary>
    /// Sliding off the button counts as letting go, so the pointer has to stay on it for the whole
    /// hold.
    /// </summary>
    public void OnPointerExit(PointerEvent e) => TriggerDeleteButtonDepress();

    protected override void OnUpdate()
    {
        // The share of a full hold that this frame adds or removes, in unscaled time so that a
        // changed time scale doesn't alter the hold. A frame of 0.02 seconds moves the fill by
        // 0.02, so about 50 such frames complete it. Draining runs at the same speed, and a new
        // press continues from what is left.
        var dt = Time.UnscaledDeltaTime / HoldSeconds;
        if (isHolding)
        {
            fillAmount = Math.Min(1, fillAmount + dt);
            if (fillAmount >= 1)
            {
                // Cleared before the event so that keeping the button pressed doesn't fire again
                // on the next frame; another completion needs a new press.
                isHolding = false;
                ShowFill();
                Completed?.Invoke();
                return;
            }
        }
        else
        {
            fillAmount = Math.Max(0, fillAmount - dt);
        }
        ShowFill();
    }

    /// <summary>
    /// Converts progress to pixels from the button's current width: at 600 wide, a fillAmount of
    /// 0.5 gives 300.
    /// </summary>
    void ShowFill() => fillImage.Rect.Size = new Vector2(Rect.Width * fillAmount, 0);
}

/// <summary>
/// Deleting the account: a first confirmation, then the final one whose button must be held for a
/// second. The backend deletes the account's data; the device then forgets the account and starts
/// over, so the next guest sign-in makes a new account.
/// </summary>
public sealed class DeleteAccountWindow : ModalPanel
{
    public const string FailedText = "تعذر حذف الحساب، حاول مرة أخرى لاحقاً";

    public DeleteAccountWindow() : base("DeleteAccountWindow", "حذف الحساب", new Vector2(1100, 760))
    {
        firstConfirmation = panel.Add(new Node("FirstConfirmation"));
        firstConfirmation.Rect.Stretch(0, 110, 0, 0);
        var warning = Text(firstConfirmation, "سيُحذف حسابك وكل ما جمعته من تذاكر وعملات وتيجان وقطع للشخصية، ولا يمكن التراجع عن ذلك.", 36, SKColors.White, TextAlign.Center, "Warning", bold: true);
        warning.Rect.TopLeft(80, 60, 940, 200);
        continueButton = firstConfirmation.Add(new Button("متابعة", ButtonKind.Primary, "ContinueButton"));
        continueButton.Rect.TopLeft(580, 380, 360, 112);
        continueButton.Clicked += ShowFinalConfirmation;
        var keep = firstConfirmation.Add(new Button("تراجع", ButtonKind.Secondary, "KeepButton"));
        keep.Rect.TopLeft(160, 380, 360, 112);
        keep.Clicked += Hide;

        finalConfirmation = panel.Add(new Node("FinalConfirmation"));
        // Takes the same area as the first step, and neither is hidden in this constructor.
        // DeleteAccount chooses the visible one, so the window should be opened through it.
        finalConfirmation.Rect.Stretch(0, 110, 0, 0);
        var hint = Text(finalConfirmation, "اضغط مطولاً على الزر لتأكيد الحذف", 36, GameStyle.Secondary, TextAlign.Center, "Hint");
        hint.Rect.TopLeft(80, 80, 940, 100);
        deleteButton = finalConfirmation.Add(new HoldButton("احذف حسابي", "DeleteButton"));
        deleteButton.Rect.TopLeft(250, 250, 600, 130);
        deleteButton.Completed += ConfirmDelete;
        message = Text(finalConfirmation, "", 30, Engine.Ui.Widgets.Theme.Default.Error, TextAlign.Center, "Message", bold: true);
        message.Rect.TopLeft(80, 420, 940, 60);
    }

    public readonly Node firstConfirmation, finalConfirmation;
    public readonly Button continueButton;
    public readonly HoldButton deleteButton;
    public readonly Label message;

    /// <summary>How many deletions were asked of the backend in this window's life.</summary>
    public int Requests { get; private set; }

    /// <summary>
    /// Entry point of the window. It puts back the first step, an empty hold and an empty message
    /// before showing, so nothing from an earlier visit remains.
    /// </summary>
    public void DeleteAccount()
    {
        firstConfirmation.SetActive(true);
        finalConfirmation.SetActive(false);
        deleteButton.ResetHold();
        message.Text = "";
        Show();
        SetAsLastSibling();
    }

    void ShowFinalConfirmation()
    {
        firstConfirmation.SetActive(false);
        finalConfirmation.SetActive(true);
        deleteButton.ResetHold();
    }

    public void ConfirmDelete()
    {
        var gateway = BackendManager.Instance;
        // Without a backend or a login nothing is sent, and the window stays on the final step.
        if (gateway is null || !gateway.loggedIn) return;
        // Counted before the answer is known, so failed requests are included.
        Requests++;
        // Hiding the step takes the hold button away while the request runs, so a second one can't
        // be started from it.
        finalConfirmation.SetActive(false);
        loading.SetActive(true);
        gateway.DeletePlayer(() =>
        {
            RemoteConfigManager.Instance?.LogEvent("DELETE_ACCOUNT", "delete_account");
            // Has to come before Restart, or the start-up would still find the deleted account on
            // the device.
            gateway.ForgetDeletedAccount();
            Hide();
            gateway.Services.App.Restart();
        }, () =>
        {
            // Nothing changed: the player may try again.
            loading.SetActive(false);
            finalConfirmation.SetActive(true);
            deleteButton.ResetHold();
            // The message belongs to finalConfirmation, so it disappears with that step on a
            // retry; its text is cleared the next time DeleteAccount opens the window.
            message.Text = FailedText;
        });
    }
}
