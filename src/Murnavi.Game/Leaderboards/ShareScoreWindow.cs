/*
 * Lays out the score card and its three buttons once in the constructor, then fills in the
 * player's data on every Show. The buttons hand over to TakeScreenshot, which shares the text or
 * draws the picture and reports through the toast. WeeklyShareManager holds the same badge node as
 * this window and switches it on or off from the server's answers. Show must therefore run before
 * the card has anything to say: until then its texts are empty and the badge is hidden.
 */
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Leaderboards;

/// <summary>
/// The weekly score card: the avatar on a spotlight, the name, the points and the rank, with the
/// share and save controls and the weekly share reward's badge.
/// </summary>
public sealed class ShareScoreWindow : ModalPanel
{
    public ShareScoreWindow() : base("ShareScoreWindow", "بطاقة نتيجتك", new Vector2(1200, 860))
    {
        var card = panel.Add(new Image("Card") { Gradient = new Gradient(GameStyle.Violet, GameStyle.DeepIndigo), CornerRadius = 36, HitTarget = false, BorderColor = GameStyle.Gold, BorderWidth = 4 });
        card.Rect.TopLeft(320, 120, 560, 600);
        spotlight = card.Add(new Image("Spotlight") { Pill = true, Gradient = new Gradient(new SKColor(0xFF, 0xE2, 0x7A, 0x90), new SKColor(0xFF, 0xE2, 0x7A, 0x00)), HitTarget = false });
        spotlight.Rect.TopLeft(80, 20, 400, 300);
        var ring = card.Add(new Image("AvatarRing") { Pill = true, Color = GameStyle.Gold, HitTarget = false });
        // Centred on the card: 155 + 250 + 155 makes its width of 560. The avatar is inset by 8 on
        // each side, which leaves the gold ring visible.
        ring.Rect.TopLeft(155, 50, 250, 250);
        avatar = ring.Add(new AvatarView("Avatar"));
        avatar.Rect.Stretch(8, 8, 8, 8);
        nameText = Text(card, "", 46, SKColors.White, TextAlign.Center, "Name", bold: true);
        nameText.Rect.TopLeft(30, 320, 500, 66);
        pointsText = Text(card, "", 44, GameStyle.Gold, TextAlign.Center, "Points", bold: true);
        pointsText.Rect.TopLeft(30, 396, 500, 62);
        rankText = Text(card, "", 36, GameStyle.Secondary, TextAlign.Center, "Rank");
        rankText.Rect.TopLeft(30, 466, 500, 56);
        var brand = Text(card, "#مورنافي", 30, GameStyle.Coral, TextAlign.Center, "Brand", bold: true);
        brand.Rect.TopLeft(30, 530, 500, 50);

        shareTextButton = panel.Add(new Button("شارك ترتيبك", ButtonKind.Primary, "ShareTextButton"));
        shareTextButton.Rect.TopLeft(820, 740, 340, 100);
        saveButton = panel.Add(new Button("احفظ الصورة", ButtonKind.Secondary, "SaveButton"));
        saveButton.Rect.TopLeft(430, 740, 340, 100);
        shareImageButton = panel.Add(new Button("شارك الصورة", ButtonKind.Gold, "ShareImageButton"));
        shareImageButton.Rect.TopLeft(40, 740, 340, 100);

        // The open weekly reward: a ticket badge with the 300 on the share control.
        ticketsImage = shareTextButton.Add(new Image("TicketsBadge") { Pill = true, Color = GameStyle.Gold, HitTarget = false, Shadow = GameStyle.SoftShadow });
        ticketsImage.Rect.TopLeft(-30, -40, 150, 64);
        var ticket = Icon(ticketsImage, "art/icons/ticket.svg", "Ticket");
        ticket.Rect.TopLeft(94, 8, 48, 48);
        // This figure is fixed text, while the tickets granted come from the server's claim, so a
        // changed reward has to be changed here too.
        var amount = Text(ticketsImage, "+300", 30, GameStyle.Indigo, TextAlign.Center, "Amount", bold: true);
        // Forced left to right so that the plus sign stays in front of the number within a
        // right-to-left interface.
        amount.Style = amount.Style with { Direction = TextDirection.LeftToRight };
        amount.Rect.TopLeft(6, 0, 90, 64);
        // Hidden until the server's entry for this player shows a value of zero or less; a failed
        // check leaves the badge as it was.
        ticketsImage.SetActive(false);

        // The toast has to exist before the next line, which passes it to TakeScreenshot for its
        // messages.
        toast = Add(new ToastPopup());
        screenshot = Add(new TakeScreenshot { screenshotSavedPopup = toast });
        weeklyShare = Add(new WeeklyShareManager(ticketsImage));
        // Of the three buttons, this is the one whose path sets startedSharingLeaderboard, so the
        // picture buttons do not lead to the weekly reward.
        shareTextButton.Clicked += screenshot.ShareLeaderboardText;
        // The picture is the whole screen drawn again at the end of the frame, not the card alone.
        saveButton.Clicked += screenshot.CaptureScreenshotAndSave;
        shareImageButton.Clicked += () =>
        {
            // Title and message are set before the capture starts, because TakeScreenshot reads
            // these fields only once the picture has been written.
            screenshot.sharedTitle = TakeScreenshot.Title;
            screenshot.sharedMessage = TakeScreenshot.LeaderboardMessage(BackendManager.Instance?.Rank ?? 0, screenshot.downloadLink);
            screenshot.CaptureScreenShotAndShare();
        };
    }

    public readonly Image spotlight;
    public readonly AvatarView avatar;
    public readonly Label nameText, pointsText, rankText;
    public readonly Button shareTextButton, saveButton, shareImageButton;
    public readonly Image ticketsImage;
    public readonly ToastPopup toast;
    public readonly TakeScreenshot screenshot;
    public readonly WeeklyShareManager weeklyShare;

    /// <summary>
    /// Reads everything afresh, so points or rank that changed since the last opening appear.
    /// Without a gateway the card still opens, with 0 points and no rank.
    /// </summary>
    public override void Show()
    {
        var gateway = BackendManager.Instance;
        avatar.SetParts(BackendJson.Serialize(SaveLoad.gameData.myParts));
        spotlight.SetActive(true);
        nameText.Text = SaveLoad.gameData.playerName;
        pointsText.Text = (gateway?.Points ?? 0).ToString(CultureInfo.InvariantCulture) + " نقطة";
        var rank = gateway?.Rank ?? 0;
        // A rank of 0 or less means there is no place to show, so the card prints a dash; rank 7
        // prints 7.
        rankText.Text = "الترتيب الأسبوعي: " + (rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "-");
        base.Show();
        SetAsLastSibling();
        // Does nothing without a signed-in gateway. The answer arrives later through a callback,
        // so the window may be visible for a moment before the badge changes.
        weeklyShare.CheckWeeklyShareStatus();
    }
}
