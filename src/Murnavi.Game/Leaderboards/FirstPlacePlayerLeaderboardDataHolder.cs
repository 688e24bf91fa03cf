using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Leaderboards;

/// <summary>The first place's card: crown, avatar and name, asked for when the card starts.</summary>
public sealed class FirstPlacePlayerLeaderboardDataHolder : Image
{
    public FirstPlacePlayerLeaderboardDataHolder() : base("FirstPlace")
    {
        HitTarget = false;
        Color = new SKColor(0xFF, 0xC9, 0x3C, 0x30);
        CornerRadius = 28;
        BorderColor = GameStyle.Gold;
        BorderWidth = 3;
        ring = Add(new Image("AvatarRing") { Pill = true, Color = GameStyle.Gold, HitTarget = false });
        ring.Rect.TopLeft(410, 56, 150, 150);
        avatar = ring.Add(new AvatarView("Avatar"));
        avatar.Rect.Stretch(6, 6, 6, 6);
        var crown = ModalPanel.Icon(this, GameStyle.Art + "crown_leader.svg", "Crown");
        crown.Rect.TopLeft(441, 2, 88, 66);
        var heading = ModalPanel.Text(this, "بطل الأسبوع", 32, GameStyle.Gold, TextAlign.Right, "Heading", bold: true);
        heading.Rect.TopLeft(30, 44, 360, 50);
        nameText = ModalPanel.Text(this, "", 40, SKColors.White, TextAlign.Right, "Name", bold: true);
        nameText.Rect.TopLeft(30, 100, 360, 60);
        verified = Add(new Image("Verified") { Pill = true, Color = GameStyle.Teal, HitTarget = false });
        verified.Rect.TopLeft(30, 168, 24, 24);
        // Until a first place is known (none yet after the weekly reset), the card says so
        // rather than showing an empty ring.
        emptyText = ModalPanel.Text(this, NoFirstPlaceText, 30, SKColors.White, TextAlign.Right, "Empty");
        emptyText.Rect.TopLeft(30, 100, 520, 60);
    }

    public const string NoFirstPlaceText = "لا بطل لهذا الأسبوع بعد";

    public readonly Image ring;
    public readonly Label emptyText;

    public readonly AvatarView avatar;
    public readonly Label nameText;
    public readonly Image verified;
    public PlayerLeaderboardData? Shown { get; private set; }

    protected override void OnStart()
    {
        nameText.Text = "";
        verified.SetActive(false);
        avatar.Opacity = 0;
        ring.SetActive(false);
        emptyText.SetActive(true);
        BackendManager.Instance?.GetFirstPlayerInLeaderboard(Fill);
    }

    /// <summary>The first place's name: with the title setting on, its name or account id; off, only when it is the local player's own name.</summary>
    public static string NameFor(PlayerLeaderboardData data, bool displayLeaderboardName, string localName)
    {
        if (displayLeaderboardName) return data.name.Length > 0 ? data.name : data.accountId;
        return data.name == localName ? data.name : "";
    }

    void Fill(PlayerLeaderboardData data)
    {
        if (IsDestroyed) return;
        Shown = data;
        nameText.Text = NameFor(data, BackendManager.Instance?.gameSettings.displayLeaderboardName ?? false, SaveLoad.gameData.playerName);
        avatar.SetParts(data.chosenParts is null ? "" : BackendJson.Serialize(data.chosenParts));
        verified.SetActive(data.playerIsVerified);
        avatar.Opacity = 1;
        ring.SetActive(true);
        emptyText.SetActive(false);
    }
}
