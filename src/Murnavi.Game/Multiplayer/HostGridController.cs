/*
 * Lays out the room's seats and lets the master act on one guest at a time. A pressed seat is
 * checked against the current room, its actor number is kept in selectedActor, and its look is
 * copied into a larger preview beside the buttons. The buttons look the actor up again before they
 * remove the guest or hand over the room. The controls panel is built here but not added to this
 * node, so the owner has to put it into the tree.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using System.Numerics;

namespace Murnavi.Game.Multiplayer;

/// <summary>The host's row of seats; pressing a guest's seat opens the remove and hand-over controls.</summary>
public sealed class HostGridController : Node
{
    public readonly Image controlsPanel;
    public readonly LobbyAvatar highlightedSeat;
    public readonly Button kickButton, transferHostButton, closeButton;
    /// <summary>
    /// Holds the number rather than the player object, because the guest may leave while the panel
    /// is open; it is meaningful only after SeatPressed accepted a seat.
    /// </summary>
    public int selectedActor;

    public HostGridController(int seats) : base("HostGrid")
    {
        // Must run before the loop below, which subscribes to the seats that exist at that moment;
        // seats added later would not open the controls.
        LayOutSeats(this, seats);
        foreach (var seat in Seats) seat.Pressed += SeatPressed;
        controlsPanel = new Image("ClientControls") { Color = AppUi.PanelColor, CornerRadius = 32, Shadow = GameStyle.SoftShadow, BorderColor = AppUi.PanelEdge, BorderWidth = 3 };
        controlsPanel.Rect.Place(new Vector2(0.5f, 1), new Vector2(900, 300), new Vector2(0, -200));
        // A child of the panel, not of the grid, so Seats does not return it and its clicks are
        // not subscribed.
        highlightedSeat = controlsPanel.Add(new LobbyAvatar(99) { Name = "HighlightedSeat", HitTarget = false });
        highlightedSeat.Rect.TopLeft(640, -60, 230, 300);
        kickButton = AppUi.Button(controlsPanel, "إخراج من الغرفة", "KickButton", ButtonKind.Secondary);
        kickButton.Rect.TopLeft(40, 40, 560, 100);
        kickButton.Clicked += KickPlayer;
        transferHostButton = AppUi.Button(controlsPanel, "اجعله المضيف", "TransferHostButton", ButtonKind.Gold);
        transferHostButton.Rect.TopLeft(40, 160, 400, 100);
        transferHostButton.Clicked += TransferHost;
        closeButton = AppUi.Button(controlsPanel, "إغلاق", "CloseControlsButton", ButtonKind.Neutral);
        closeButton.Rect.TopLeft(460, 160, 140, 100);
        closeButton.Clicked += () => controlsPanel.SetActive(false);
        controlsPanel.SetActive(false);
    }

    public IEnumerable<LobbyAvatar> Seats => Children.OfType<LobbyAvatar>();

    /// <summary>Places <paramref name="count"/> seats in one centred row, smaller when many.</summary>
    public static void LayOutSeats(Node grid, int count)
    {
        const float rowWidth = 1800, seatWidth = 230, gap = 20;
        // Up to 7 seats keep the full step of 250; 8 seats give 1800 / 8 = 225 and a scale of 205
        // / 230, about 0.89. Max(1, count) avoids dividing by zero.
        float step = Math.Min(seatWidth + gap, rowWidth / Math.Max(1, count));
        float scale = Math.Min(1f, (step - gap) / seatWidth);
        float width = step * count - gap;
        for (int i = 0; i < count; i++)
        {
            var seat = grid.Add(new LobbyAvatar(i));
            // Right to left, as the page reads: the first seat (the host) on the right.
            seat.Rect.TopLeft(rowWidth / 2 + width / 2 - i * step - seatWidth * scale, 0, seatWidth, 300);
            seat.Rect.Scale = new Vector2(scale, scale);
        }
    }

    void SeatPressed(LobbyAvatar seat)
    {
        if (RoomNetManager.Instance is not { } net || !net.IsMaster()) return;
        // The seat may show someone who has just left, so the actor must still be in the room; the
        // master's own seat opens nothing.
        if (!net.GetCurrentRoomPlayers().TryGetValue(seat.ActorNumber, out var player) || player.IsMasterClient) return;
        selectedActor = seat.ActorNumber;
        highlightedSeat.ChangeLobbyAvatarState(LobbyAvatarState.FilledWithPlayer);
        highlightedSeat.AvatarImages.SetParts(seat.AvatarImages.ChosenPartsJson);
        highlightedSeat.nameText.Text = seat.nameText.Text;
        highlightedSeat.crownIcon.SetActive(false);
        highlightedSeat.ownPlayerOutline.SetActive(false);
        controlsPanel.SetActive(true);
    }

    public void KickPlayer()
    {
        // The panel closes even when the guest has already left, in which case nothing else
        // happens.
        controlsPanel.SetActive(false);
        if (RoomNetManager.Instance?.GetCurrentRoomPlayers().TryGetValue(selectedActor, out var player) == true)
            PrivateRoomManager.Instance?.KickPlayer(player!);
    }

    public void TransferHost()
    {
        controlsPanel.SetActive(false);
        // The lookup uses the room's present players, so a guest who left after being selected is
        // not made master.
        if (RoomNetManager.Instance is { } net && net.GetCurrentRoomPlayers().TryGetValue(selectedActor, out var player))
            net.SetRoomMaster(player);
    }
}
