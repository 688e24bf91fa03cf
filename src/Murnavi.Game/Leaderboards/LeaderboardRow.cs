/*
 * Builds one line of the weekly board in two steps. The constructor lays out everything that the
 * board entry itself supplies, leaving the avatar dimmed, the level and name blank and the badge
 * hidden. LeaderboardWindow then calls SetName at once and requests the player's public data,
 * which Fill applies on arrival. A row whose data never come stays readable in its first state.
 */
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Protocol.Backend;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Leaderboards;

/// <summary>
/// One line of the weekly board, read from the right: place, avatar, name and level, points. The
/// place and points come with the board; the avatar, level and badge when the player's public data arrive.
/// </summary>
public sealed class PlayerLeaderboardDataHolder : Image
{
    public static readonly SKColor RowColor = new(0x1E, 0x15, 0x4D, 0xB0);
    public static readonly SKColor ActiveColor = SKColor.Parse("#FF6B5B");
    /// <summary>
    /// Indexed by place minus 1, so its length must match the "place &lt;= 3" tests in the
    /// constructor.
    /// </summary>
    static readonly SKColor[] MedalColors = [SKColor.Parse("#FFC93C"), SKColor.Parse("#D9D6F0"), SKColor.Parse("#E59A5B")];

    /// <summary>
    /// Position counts from 0 and must not be negative: position 0 becomes place 1 and takes
    /// MedalColors[0], while position 3 becomes place 4 and gets the faint white pill with white
    /// digits.
    /// </summary>
    public PlayerLeaderboardDataHolder(LeaderboardEntry entry, bool isOwn) : base("Row " + (entry.Position + 1).ToString(CultureInfo.InvariantCulture))
    {
        Entry = entry;
        IsOwn = isOwn;
        HitTarget = false;
        CornerRadius = 24;
        Color = isOwn ? ActiveColor : RowColor;
        // Ten rows of 52 with the window's nine gaps of 5 take 565 of the container's 570, so a
        // taller row or a longer list no longer fits.
        LayoutElement = new LayoutElement { PreferredHeight = 52 };

        var place = entry.Position + 1;
        var medal = Add(new Image("Medal") { Pill = true, HitTarget = false, Color = place <= 3 ? MedalColors[place - 1] : new SKColor(0xFF, 0xFF, 0xFF, 0x22) });
        medal.Rect.Place(new Vector2(1, 0.5f), new Vector2(64, 42), new Vector2(-10, 0));
        rankText = medal.Add(new Label(place.ToString(CultureInfo.InvariantCulture), GameStyle.Body(28, place <= 3 ? GameStyle.Indigo : SKColors.White, bold: true), "Rank"));
        rankText.Rect.Stretch();

        var ring = Add(new Image("AvatarRing") { Pill = true, Color = GameStyle.Gold, HitTarget = false });
        ring.Rect.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-86, 0));
        avatar = ring.Add(new AvatarView("Avatar"));
        avatar.Rect.Stretch(3, 3, 3, 3);
        avatar.Opacity = 0.35f;

        nameText = ModalPanel.Text(this, "", 30, SKColors.White, TextAlign.Right, "Name", bold: isOwn);
        // The left inset of 290 is where the level's box ends (200 + 90); move them together.
        nameText.Rect.Stretch(290, 0, 150, 0);
        levelText = ModalPanel.Text(this, "", 24, GameStyle.Secondary, TextAlign.Center, "Level");
        levelText.Rect.TopLeft(200, 0, 90, 52);
        verified = Add(new Image("Verified") { Pill = true, Color = GameStyle.Teal, HitTarget = false });
        verified.Rect.TopLeft(176, 16, 20, 20);
        verified.SetActive(false);
        pointsText = ModalPanel.Text(this, entry.Value.ToString(CultureInfo.InvariantCulture) + " نقطة", 30, isOwn ? SKColors.White : GameStyle.Gold, TextAlign.Left, "Points", bold: true);
        pointsText.Rect.TopLeft(22, 0, 170, 52);
    }

    public LeaderboardEntry Entry { get; }
    public bool IsOwn { get; }
    public bool HasPublicData { get; private set; }
    public readonly Label rankText;
    public readonly AvatarView avatar;
    public readonly Label nameText;
    public readonly Label levelText;
    public readonly Label pointsText;
    public readonly Image verified;

    /// <summary>The name a row shows: with the title setting on, the display name (or the account id); off, only the own name.</summary>
    public static string NameFor(LeaderboardEntry entry, bool isOwn, bool displayLeaderboardName)
    {
        // An empty display name falls back to the account id before the setting is looked at, so
        // the own row shows the id even with the setting off, while another player's row is then
        // blank.
        var name = entry.DisplayName.Length > 0 ? entry.DisplayName : entry.AccountId;
        return displayLeaderboardName || isOwn ? name : "";
    }

    public void SetName(bool displayLeaderboardName) => nameText.Text = NameFor(Entry, IsOwn, displayLeaderboardName);

    /// <summary>
    /// Runs from a backend callback, so the caller first checks that the row was not destroyed
    /// meanwhile. The level is passed in because the caller derives it from the player's
    /// experience.
    /// </summary>
    public void Fill(PlayerLeaderboardData data, int level)
    {
        HasPublicData = true;
        avatar.SetParts(data.chosenParts is null ? "" : BackendJson.Serialize(data.chosenParts));
        avatar.Opacity = 1;
        levelText.Text = "م " + level.ToString(CultureInfo.InvariantCulture);
        verified.SetActive(data.playerIsVerified);
    }
}
