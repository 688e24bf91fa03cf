/*
 * Lets the player type a new name and sends it to the backend for a price in tickets. Open resets
 * the form and shows it, and each edit runs UpdateDisplayName, which sets the message and the
 * confirm button. Confirming starts listening to the backend's static result events, shows the
 * spinner and sends the name. The answer arrives in Succeeded or Failed, which both stop
 * listening; success covers the form with a panel, failure leaves it open for another try.
 */
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App.Profile;

/// <summary>
/// Renaming for tickets: the new name is checked as it is typed; the confirm control works only
/// for an acceptable name and a balance that covers the price, which the backend takes with the name.
/// </summary>
public sealed class RenameWindow : ModalPanel
{
    /// <summary>
    /// True while the two backend handlers are attached; only Listen changes it.
    /// </summary>
    private bool _listening;

    public RenameWindow() : base("RenameWindow", "تغيير الاسم", new Vector2(1040, 760))
    {
        currentNameText = Text(panel, "", 34, GameStyle.Secondary, TextAlign.Center, "CurrentName");
        currentNameText.Rect.TopLeft(60, 130, 920, 56);
        nameField = panel.Add(new TextField("الاسم الجديد", "NameField") { MaxLength = 20 });
        nameField.Rect.TopLeft(170, 210, 700, 100);
        nameField.TextChanged += _ => UpdateDisplayName();
        // Submitting from the keyboard obeys the button's state. The pattern also tests for null,
        // because the button is created further down.
        nameField.Submitted += _ => { if (confirmButton is { Enabled: true }) ConfirmEditNameConfirmationWindow(); };
        errorText = Text(panel, "", 28, Engine.Ui.Widgets.Theme.Default.Error, TextAlign.Center, "Error", bold: true);
        errorText.Rect.TopLeft(60, 320, 920, 50);

        var price = Inset(panel, "Price", 30);
        price.Rect.TopLeft(350, 390, 340, 80);
        var ticket = Icon(price, "art/icons/ticket.svg", "Ticket");
        ticket.Rect.TopLeft(250, 12, 56, 56);
        var amount = Text(price, BackendManager.RenameTicketCost.ToString(CultureInfo.InvariantCulture), 38, GameStyle.Gold, TextAlign.Right, "Amount", bold: true);
        amount.Rect.TopLeft(20, 0, 220, 80);
        balanceText = Text(panel, "", 26, GameStyle.Secondary, TextAlign.Center, "Balance");
        balanceText.Rect.TopLeft(60, 476, 920, 44);

        confirmButton = panel.Add(new Button("تأكيد", ButtonKind.Primary, "ConfirmButton"));
        confirmButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(380, 116), new Vector2(0, -60));
        confirmButton.Clicked += ConfirmEditNameConfirmationWindow;

        // Added last and a hit target, so once active it covers the form and takes its clicks.
        successPanel = panel.Add(new Image("Success") { Color = PanelColor, CornerRadius = 40, HitTarget = true });
        successPanel.Rect.Stretch(0, 100, 0, 0);
        var done = Icon(successPanel, GameStyle.Art + "star.svg", "Star");
        done.Rect.Place(new Vector2(0.5f, 0), new Vector2(160, 160), new Vector2(0, 40));
        successText = Text(successPanel, "", 40, SKColors.White, TextAlign.Center, "SuccessText", bold: true);
        successText.Rect.TopLeft(60, 230, 920, 120);
        var ok = successPanel.Add(new Button("رائع", ButtonKind.Secondary, "SuccessOk"));
        ok.Rect.Place(new Vector2(0.5f, 1f), new Vector2(340, 112), new Vector2(0, -60));
        ok.Clicked += Hide;
        successPanel.SetActive(false);
    }

    public readonly Label currentNameText, errorText, balanceText, successText;
    public readonly TextField nameField;
    public readonly Button confirmButton;
    public readonly Image successPanel;

    /// <summary>Whether the typed name passes the name rules (the confirm control then looks enabled).</summary>
    public bool NameAccepted { get; private set; }

    /// <summary>
    /// The window is reused, so traces of an earlier attempt must go, including a spinner left on
    /// by closing it during a request. The field is emptied before the message and button are
    /// reset, so nothing UpdateDisplayName may have written for the empty name remains.
    /// </summary>
    public void Open(string currentName)
    {
        currentNameText.Text = "اسمك الحالي: " + currentName;
        nameField.Text = "";
        errorText.Text = "";
        successPanel.SetActive(false);
        loading.SetActive(false);
        NameAccepted = false;
        confirmButton.Enabled = false;
        ShowBalance();
        Show();
        SetAsLastSibling();
        nameField.Focus();
    }

    /// <summary>
    /// Reads the balance afresh each time; without a backend it is 0.
    /// </summary>
    int Tickets => BackendManager.Instance?.Tickets ?? 0;

    void ShowBalance() => balanceText.Text = "رصيدك: " + Tickets.ToString(CultureInfo.InvariantCulture) + " تذكرة";

    /// <summary>Runs on every edit: the name rules' message, and the confirm control's state.</summary>
    public void UpdateDisplayName()
    {
        var error = AccountFormRules.UsernameError(nameField.Text, BackendManager.Instance?.BannedNameList ?? []);
        NameAccepted = error is null;
        var affordable = Tickets >= BackendManager.RenameTicketCost;
        // A name error takes precedence over the ticket message. A good name with a balance one
        // ticket below the price leaves NameAccepted true but shows NotEnoughTickets and keeps the
        // button disabled.
        errorText.Text = error ?? (affordable ? "" : AccountFormRules.NotEnoughTickets);
        confirmButton.Enabled = NameAccepted && affordable;
    }

    public void ConfirmEditNameConfirmationWindow()
    {
        var gateway = BackendManager.Instance;
        if (gateway is null || !gateway.loggedIn || !NameAccepted) return;
        // The balance may have changed since the last edit, so it is checked again.
        if (Tickets < BackendManager.RenameTicketCost)
        {
            errorText.Text = AccountFormRules.NotEnoughTickets;
            return;
        }
        // Listening starts before the request is sent, so even an immediate answer finds its
        // handlers.
        Listen(true);
        confirmButton.Enabled = false;
        loading.SetActive(true);
        var name = nameField.Text;
        // The player's current name is answered here without a request, with the same message as a
        // taken name. The button stays disabled until the next edit.
        if (name == SaveLoad.gameData.playerName)
        {
            errorText.Text = AccountFormRules.NameTaken;
            Listen(false);
            loading.SetActive(false);
            return;
        }
        gateway.UpdatePlayerName(name);
        RemoteConfigManager.Instance?.LogEvent("EDIT_NAME_CONFIRMED", "edit_name_confirmed");
    }

    void Listen(bool on)
    {
        // Makes repeated calls harmless: without it, a second Listen(true) would attach the
        // handlers twice and run them twice per event.
        if (on == _listening) return;
        _listening = on;
        if (on)
        {
            BackendManager.OnUpdateSuccess += Succeeded;
            BackendManager.OnUpdateFail += Failed;
        }
        else
        {
            BackendManager.OnUpdateSuccess -= Succeeded;
            BackendManager.OnUpdateFail -= Failed;
        }
    }

    void Succeeded()
    {
        // Stops listening first, because the same event also reports later updates that have
        // nothing to do with renaming.
        Listen(false);
        loading.SetActive(false);
        // Shows the saved name rather than the typed text.
        successText.Text = "أصبح اسمك " + SaveLoad.gameData.playerName;
        successPanel.SetActive(true);
        ShowBalance();
    }

    void Failed()
    {
        Listen(false);
        // Must be set before the last call here, which reads it back from the label.
        errorText.Text = AccountFormRules.NameTaken;
        loading.SetActive(false);
        UpdateDisplayNameKeepError();
    }

    /// <summary>
    /// Re-runs the checks to enable the button again after a failure. With a valid, affordable name
    /// they blank the message, so the failure text is put back; a fresh error from the checks stays
    /// instead.
    /// </summary>
    void UpdateDisplayNameKeepError()
    {
        var message = errorText.Text;
        UpdateDisplayName();
        if (errorText.Text.Length == 0) errorText.Text = message;
    }

    protected override void OnDisable()
    {
        // Detaches from the static events if the window is disabled before an answer arrives.
        Listen(false);
        base.OnDisable();
    }
}
