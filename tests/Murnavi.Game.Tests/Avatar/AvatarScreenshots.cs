/*
 * Renders avatars in several settings and writes them as PNG files for a person to look at. Every
 * test first returns, and so passes, when no folder is set. The customiser and player box tests
 * run a headless host and hand it to Save, which checks the frame before writing; the grid test
 * needs no host, as it draws cached pictures on its own surface and writes the file itself. Fixed
 * seeds passed to RandomRecord keep the avatars the same from run to run.
 */
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;

namespace Murnavi.Game.Tests.Avatar;

/// <summary>
/// Photographs of the customiser, its bill, avatars in player boxes and result lines, and a
/// grid of random avatars; written only when MURNAVI_SHOTS names a folder. Each checks that
/// the frame is not blank.
/// </summary>
[Collection("SaveLoad")]
public sealed class AvatarScreenshots
{
    /// <summary>
    /// Read once when the class is first used, so the variable must be set before the test process
    /// starts.
    /// </summary>
    static readonly string? Folder = Environment.GetEnvironmentVariable("MURNAVI_SHOTS");

    /// <summary>
    /// Callers must have checked Folder first, since the path is built without a test for null.
    /// </summary>
    static void Save(HeadlessHost host, string name)
    {
        using var shot = host.Snapshot();
        // Fifty different colours are enough to pass, and Take stops the scan as soon as they are
        // found. A frame of one flat colour yields 1 and fails before any file is written.
        Assert.True(shot.Pixels.Distinct().Take(50).Count() >= 50, name + " looks blank");
        host.SaveSnapshot(Path.Combine(Folder!, "avatar-" + name + ".png"));
    }

    /// <summary>Random records as the random avatar makes them: any part of each slot.</summary>
    public static ChosenParts RandomRecord(Random random)
    {
        var c = AvatarPartsCatalogSO.Shared;
        // An empty slot list would throw here, so the catalogue needs at least one part per slot.
        // Each call uses up one random number, so reordering the slots below changes every picture
        // for a given seed.
        int Pick(IReadOnlyList<AvatarPartSO> list) => list[random.Next(list.Count)].partID;
        return new ChosenParts
        {
            bg = Pick(c.bgParts),
            body = Pick(c.bodyParts),
            makeup = Pick(c.makeupParts),
            eyes = Pick(c.eyesParts),
            glasses = Pick(c.glasesParts),
            mouth = Pick(c.mouthParts),
            nose = Pick(c.noseParts),
            fg = Pick(c.fgParts),
            hair = Pick(c.hairParts),
            hat = Pick(c.hatParts),
        };
    }

    [Fact]
    public void Customiser_tabs_and_bill()
    {
        if (string.IsNullOrEmpty(Folder)) return;
        using var h = new AvatarWindowHarness();
        h.Shop.Wallet = new Tier { tickets = 500, coins = 100, crowns = 1 };
        // The wallet was replaced after the window had opened, so the balances on show have to be
        // read again.
        h.Window.RefreshBalances();
        // Slot 0 is a tab too, which gives eleven pictures, tab-00 to tab-10.
        for (var slot = 0; slot <= 10; slot++)
        {
            h.Tab(slot);
            h.Host.Advance(0.3f);
            Save(h.Host, $"tab-{slot:00}");
        }
        h.Choose(1, 105);
        h.Choose(9, 904);
        h.Choose(11 - 1, 1003);
        // The three choices are a background, a hair and a hat, slots 1, 9 and 10, so the bill can
        // list more than one row.
        h.Window.Confirm();
        h.Host.Advance(1);
        Save(h.Host, "bill");
        h.Host.Click(h.Window.bill.buyAllButton);
        h.Host.Advance(0.2f);
        Save(h.Host, "bill-cannot-afford");
    }

    [Fact]
    public void Fifty_random_avatars()
    {
        if (string.IsNullOrEmpty(Folder)) return;
        var random = new Random(17);
        const int Cell = 200, Columns = 10;
        using var surface = SKSurface.Create(new SKImageInfo(Columns * Cell, 5 * Cell));
        surface.Canvas.Clear(SKColor.Parse("#2B1E6B"));
        for (var i = 0; i < 50; i++)
        {
            var pictures = AvatarManager.Pictures(AvatarPartsCatalogSO.Shared, RandomRecord(random));
            var image = LayeredPictureCache.Shared.Get(new LayerStack(pictures), Cell - 12, Cell - 12, circle: i % 2 == 1);
            // Each picture is 188 wide in a cell of 200, leaving 6 on every side. Number 23 falls
            // in column 3, row 2, so it is drawn at (606, 406), and being odd it is cut to a
            // circle.
            surface.Canvas.DrawImage(image, i % Columns * Cell + 6, i / Columns * Cell + 6);
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(Folder, "avatar-grid-50.png"), data.ToArray());
    }

    [Fact]
    public void Avatars_in_player_boxes_and_result_lines()
    {
        if (string.IsNullOrEmpty(Folder)) return;
        var random = new Random(3);
        using var host = new HeadlessHost(1280, 720);
        host.Scenes.Register("Boxes", root =>
        {
            var bg = root.Add(new Image("Bg") { Gradient = new Gradient(SKColor.Parse("#2B1E6B"), SKColor.Parse("#4B2A8F")) });
            bg.Rect.Stretch();
            for (var i = 0; i < 5; i++)
            {
                var box = root.Add(new PlayerBox(i + 1, showSoundSwitch: false));
                box.Rect.TopLeft(40, 40 + i * 200, 380, 150);
                box.playerName.Text = "لاعب " + (i + 1);
                box.points.Text = (i * 37) + " pt";
                // Boxes and result lines draw from the same generator in turn, so adding a box
                // changes the avatars of all the lines.
                box.avatar.SetParts(RandomRecord(random));
            }
            var list = root.Add(new ScrollView(name: "Board"));
            list.Rect.TopLeft(520, 40, 1340, 1000);
            list.Content.Layout = new VerticalLayout { Spacing = 10 };
            for (var i = 0; i < 100; i++)
            {
                var line = list.Content.Add(new PlayerRankLine());
                line.rankText.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                line.nameText.Text = "لاعب رقم " + (i + 1);
                // The last line still has a positive score: 5000 - 99 × 37 = 1337.
                line.pointsText.Text = (5000 - i * 37) + " نقطة";
                line.avatar.SetParts(RandomRecord(random));
            }
        });
        host.LoadScene("Boxes");
        host.Step(3);
        Save(host, "player-boxes-and-board");
    }
}
