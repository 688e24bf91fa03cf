using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Collections;
using System.Globalization;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>
/// Writes the player's avatar as a 512 × 512 picture, "PlayerAvatar" + player id + ".png" in the
/// data folder, for sharing. The picture is composed from the worn parts themselves rather than
/// read back from the screen, so it is exact at any window size; the window flashes while it is taken.
/// </summary>
public sealed class PlayerAvatarCreator : Node
{
    public const int Side = 512;

    public PlayerAvatarCreator(NewCustomizeCharacterWindow? window = null) : base("PlayerAvatarCreator")
    {
        _window = window;
        flashImage = Add(new Image("Flash") { Color = SKColors.White, HitTarget = false, CornerRadius = 40 });
        flashImage.Rect.Stretch();
        flashImage.Opacity = 0;
    }

    readonly NewCustomizeCharacterWindow? _window;
    public readonly Image flashImage;

    /// <summary>Hidden while the picture is taken and until the window has finished hiding.</summary>
    public readonly List<Node> objectsKeepHidden = [];

    /// <summary>Hidden only while the picture is taken.</summary>
    public readonly List<Node> objectsToHide = [];

    /// <summary>The file name of a player's picture.</summary>
    public static string FileName(int playerId) => "PlayerAvatar" + playerId.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>The last picture written, for tests.</summary>
    public string? lastWritten { get; private set; }

    public void CreateAvatar()
    {
        var playerId = _window?.currPlayerId ?? 0;
        if (ActiveInHierarchy) StartSequence(Snapshot(playerId));
        else Write(playerId);
    }

    IEnumerator Snapshot(int playerId)
    {
        foreach (var node in objectsKeepHidden) node.SetActive(false);
        var shown = objectsToHide.Where(n => n.ActiveSelf).ToList();
        foreach (var node in shown) node.SetActive(false);
        yield return Wait.EndOfFrame;
        Write(playerId);
        yield return Wait.EndOfFrame;
        foreach (var node in shown) node.SetActive(true);
        float t = 0;
        while (t < 0.5f)
        {
            flashImage.Opacity = t < 0.25f ? 2 * t : 0.5f - 2 * t;
            yield return null;
            t += Runtime?.Time.UnscaledDeltaTime ?? 1f / 60;
        }
        flashImage.Opacity = 0;
        Log.Info("Finished creating avatar");
    }

    public void FinishedHiding()
    {
        foreach (var node in objectsKeepHidden) node.SetActive(true);
    }

    void Write(int playerId)
    {
        var png = Render(AvatarManager.Catalog, SaveLoad.gameData.myParts);
        var name = FileName(playerId);
        var files = SaveLoad.Services.Files;
        if (files is null)
        {
            Log.Error("[PlayerAvatarCreator] No file store: the avatar picture was not written");
            return;
        }
        try
        {
            files.WriteAllBytes(name, png);
            lastWritten = name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[PlayerAvatarCreator] {name} was not written: {e.Message}");
        }
    }

    /// <summary>The avatar of a record as PNG bytes, <see cref="Side"/> pixels square.</summary>
    public static byte[] Render(AvatarPartsCatalogSO catalog, ChosenParts parts)
    {
        var image = LayeredPictureCache.Shared.Get(new LayerStack(AvatarManager.Pictures(catalog, parts)), Side, Side);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
