/*
 * Takes a player from the menu into a private room, either by creating one under a random code or
 * by joining one by its code. Two panes share the panel, and Back steps from the code pane to the
 * main pane and then closes the window. Both ways hand RoomNetManager a callback; on success it
 * restores the top panel, asks the room's clients to refresh their player lists and loads the room
 * screen, and on failure it ends the private session and explains the refusal in a popup. Show
 * must run before either way, as it publishes the player's properties.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using Murnavi.Protocol.Realtime;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Multiplayer;

/// <summary>The menu's private-room window: host a room under a new code, or find one by its code.</summary>
public sealed class PrivateLobbyWindow : DimmedWindow
{
    public const string NodeName = "PrivateLobbyWindow";

    /// <summary>New codes tried when a code is already taken, before the window gives up.</summary>
    public const int CreateAttempts = 5;

    readonly MainMenu? _menu;
    /// <summary>
    /// Tries since the last success or final failure; CreateRoom adds one, OnCreateRoom resets it.
    /// </summary>
    int _createAttempts;

    public readonly Node mainWindow, findRoomWindow;
    public readonly PopupWindow popupWindow;
    public readonly Label roomCodeText, codeError;
    public readonly Button createButton, findButton, joinButton, backButton;
    public readonly TextField codeField;
    /// <summary>
    /// The code last drawn or last sent to join; OnCreateRoom shows it after success.
    /// </summary>
    public string roomID = "";

    public PrivateLobbyWindow(MainMenu? menu) : base(NodeName)
    {
        _menu = menu;
        HitTarget = true;
        var panel = AppUi.Panel(this, new Vector2(1100, 700));
        AppUi.Title(panel, "غرفة خاصة", "Title", 60).Rect.TopLeft(60, 36, 980, 90);

        mainWindow = panel.Add(new Node("MainWindow"));
        mainWindow.Rect.Stretch();
        AppUi.Body(mainWindow, "أنشئ غرفة وادعُ أصدقاءك برقمها، أو ادخل غرفة صديق.", "Intro", 36).Rect.TopLeft(80, 150, 940, 110);
        createButton = AppUi.Button(mainWindow, "أنشئ غرفة", "CreateButton");
        createButton.Rect.TopLeft(300, 300, 500, 120);
        createButton.Clicked += CreateRoom;
        findButton = AppUi.Button(mainWindow, "ادخل برقم الغرفة", "FindButton", ButtonKind.Secondary);
        findButton.Rect.TopLeft(300, 450, 500, 120);
        findButton.Clicked += FindRoom;

        findRoomWindow = panel.Add(new Node("FindRoomWindow"));
        findRoomWindow.Rect.Stretch();
        AppUi.Body(findRoomWindow, "اكتب رقم الغرفة المكوّن من خمسة أرقام", "FindIntro", 36).Rect.TopLeft(80, 150, 940, 80);
        codeField = AppUi.Field(findRoomWindow, "12345", "CodeField", maxLength: 5);
        codeField.RightToLeft = false;
        codeField.Rect.TopLeft(300, 250, 500, 110);
        // Submitting the field and pressing the join button take the same path.
        codeField.Submitted += _ => JoinRoom(codeField);
        codeError = AppUi.ErrorLabel(findRoomWindow, "CodeError");
        codeError.Rect.TopLeft(300, 368, 500, 50);
        joinButton = AppUi.Button(findRoomWindow, "انضم", "JoinButton");
        joinButton.Rect.TopLeft(300, 440, 500, 120);
        joinButton.Clicked += () => JoinRoom(codeField);
        roomCodeText = AppUi.Body(findRoomWindow, "", "RoomCodeText", 30);
        roomCodeText.Rect.TopLeft(300, 570, 500, 50);
        findRoomWindow.SetActive(false);

        backButton = AppUi.Button(panel, "رجوع", "BackButton", ButtonKind.Neutral);
        backButton.Rect.Place(new Vector2(0, 0), new Vector2(200, 90), new Vector2(30, 30));
        backButton.Rect.AnchorMin = backButton.Rect.AnchorMax = backButton.Rect.Pivot = Vector2.Zero;
        backButton.Clicked += Back;

        popupWindow = Add(new PopupWindow("PrivateLobbyPopup"));
    }

    static RoomNetManager? Net => RoomNetManager.Instance;

    /// <summary>Opens the window over the menu (made once per menu).</summary>
    public static PrivateLobbyWindow Open(MainMenu menu)
    {
        // An existing window is reused, so Show has to reset the panes, button and error left from
        // the last visit.
        var window = menu.FindDescendant<PrivateLobbyWindow>() ?? menu.Add(new PrivateLobbyWindow(menu));
        window.Show();
        return window;
    }

    public override void Show()
    {
        base.Show();
        mainWindow.SetActive(true);
        findRoomWindow.SetActive(false);
        createButton.Enabled = true;
        codeError.SetActive(false);
        if (Net is { } net)
        {
            var profile = net.Services.Profile;
            // Set before a room is entered, because others read these from the player: the lobby
            // draws seats from the chosen parts, and PlayerScript takes the account id and parts
            // from them.
            net.Room.SetLocalPlayerProperties(new Dictionary<string, object?>
            {
                [RoomKeys.AccountId] = profile.AccountId,
                [RoomKeys.ChosenParts] = profile.ChosenPartsJson,
                [RoomKeys.CurrentRank] = profile.LeaderboardRank,
            });
            net.Services.Analytics?.LogScreenEvent("mv_room_private_creation_screen");
        }
        if (_menu?.ddol.topPanelWindow is { } top)
        {
            // The top panel takes no input while the window is open. Hide gives it back, and so
            // does each successful entry into a room, which loads another scene without calling
            // Hide.
            top.ReceivesInput = false;
            top.ShowExpPanel(false);
        }
    }

    public override void Hide()
    {
        base.Hide();
        // Waits until the window is really hidden, so the top panel does not become usable while
        // the window is still closing.
        WhenHidden(() =>
        {
            RestoreTopPanel();
            _menu?.ddol.topPanelWindow.ShowExpPanel(true);
        });
    }

    void RestoreTopPanel()
    {
        if (_menu?.ddol.topPanelWindow is { } top) top.ReceivesInput = true;
    }

    public static string GetRandomMatchID()
    {
        // The upper bound is exclusive, so codes run from 10000 to 99999 and always have five
        // digits, matching the field's maximum length.
        string code = Random.Shared.Next(10000, 100000).ToString(CultureInfo.InvariantCulture);
        Log.Info("Random Match ID: " + code);
        return code;
    }

    public void CreateRoom()
    {
        if (Net is not { } net) return;
        // Creating needs a ready connection and no current room; both cases get the same popup,
        // and no attempt is counted.
        if (!net.Room.IsConnectedAndReady || net.Room.InRoom)
        {
            popupWindow.SetupAndShow("غير متصل", "تعذر الاتصال بالخادم، حاول بعد قليل");
            return;
        }
        _createAttempts++;
        // Off until OnCreateRoom answers, so a second press cannot start another room meanwhile.
        createButton.Enabled = false;
        roomID = GetRandomMatchID();
        net.StartPrivateGame(roomID, OnCreateRoom);
        net.Services.Analytics?.LogScreenEvent("mv_room_private_create_button");
    }

    public void OnCreateRoom(bool success)
    {
        createButton.Enabled = true;
        if (!success)
        {
            // A taken code: draw another, a few times; any other refusal is said once.
            if (Net?.LastJoinFailureCode == RtErrors.GameIdAlreadyExists && _createAttempts < CreateAttempts)
            {
                CreateRoom();
                return;
            }
            _createAttempts = 0;
            // The failure code is read again after this call, so EndPrivateSession must leave it
            // in place for the rate-limit text to appear.
            Net?.EndPrivateSession();
            popupWindow.SetupAndShow("تعذر إنشاء الغرفة", Net?.LastJoinFailureCode == RtErrors.RateLimited
                ? PrivateRoomKeys.TooManyText : "حاول مجدداً بعد قليل");
            return;
        }
        _createAttempts = 0;
        roomCodeText.Text = roomID;
        mainWindow.SetActive(false);
        RestoreTopPanel();
        // Sent while still on the menu, so clients in the room, this one included, refresh their
        // player snapshot.
        PrivateRoomManager.Instance?.EnterRoom();
        RoomNetManager.LoadScene(RoomKeys.PrivateRoomScene);
    }

    public void JoinRoom(TextField field) => JoinRoom(field.Text);

    public void JoinRoom(string code)
    {
        if (Net is not { } net) return;
        // Normalised before anything else, so the field, the validity check and the join request
        // all use the same string.
        code = PrivateRoomKeys.ToAsciiDigits(code.Trim());
        // Switches to the code pane even when called from elsewhere with a code, so the code and
        // any error are in view.
        mainWindow.SetActive(false);
        findRoomWindow.SetActive(true);
        codeField.Text = code;
        if (!PrivateRoomKeys.IsValidCode(code))
        {
            codeError.Text = PrivateRoomKeys.BadCodeText;
            codeError.SetActive(true);
            return;
        }
        codeError.SetActive(false);
        // Checked after the code's form, so a badly formed code is reported first even while in a
        // room.
        if (net.Room.InRoom)
        {
            popupWindow.SetupAndShow("أنت في غرفة", "غادر الغرفة الحالية أولاً");
            return;
        }
        roomID = code;
        Log.Info("Joining " + code);
        // Off until OnJoinRoom answers, whatever the result.
        joinButton.Enabled = false;
        net.TryJoinPrivateGame(code, OnJoinRoom);
        net.Services.Analytics?.LogScreenEvent("mv_room_private_join_button_2");
    }

    public void OnJoinRoom(bool success)
    {
        joinButton.Enabled = true;
        if (!success)
        {
            Net?.EndPrivateSession();
            // The code is read after the session has ended, as in OnCreateRoom. Codes without a
            // text of their own, and 0 when there is no manager, are passed on to FailureText,
            // whose last case is "room not found".
            var (title, text) = FailureText(Net?.LastJoinFailureCode ?? 0);
            popupWindow.SetupAndShow(title, text);
            return;
        }
        RestoreTopPanel();
        PrivateRoomManager.Instance?.EnterRoom();
        Net?.Services.Analytics?.LogScreenEvent("mv_room_private_player_joined");
        RoomNetManager.LoadScene(RoomKeys.PrivateRoomScene);
    }

    /// <summary>The popup of a refused join, by the room service's refusal code.</summary>
    public static (string Title, string Text) FailureText(int code) => code switch
    {
        RtErrors.GameFull => (PrivateRoomKeys.RoomFullTitle, PrivateRoomKeys.RoomFullText),
        RtErrors.GameClosed => (PrivateRoomKeys.RoomPlayingTitle, PrivateRoomKeys.RoomPlayingText),
        RtErrors.RateLimited => (PrivateRoomKeys.TooManyTitle, PrivateRoomKeys.TooManyText),
        _ => (PrivateRoomKeys.RoomNotFoundTitle, PrivateRoomKeys.RoomNotFoundText),
    };

    public void FindRoom()
    {
        Net?.Services.Analytics?.LogScreenEvent("mv_room_private_join_button_1");
        mainWindow.SetActive(false);
        findRoomWindow.SetActive(true);
        // Focus comes after the pane is made active, since the field belongs to that pane.
        codeField.Focus();
        Net?.Services.Analytics?.LogScreenEvent("mv_room_private_join_screen");
    }

    public void Back()
    {
        // The active code pane means one step back; otherwise the window itself closes.
        if (!findRoomWindow.ActiveSelf)
        {
            Hide();
            return;
        }
        findRoomWindow.SetActive(false);
        mainWindow.SetActive(true);
    }
}
