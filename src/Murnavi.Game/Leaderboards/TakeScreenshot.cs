using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using SkiaSharp;
using System.Collections;
using System.Globalization;

namespace Murnavi.Game.Leaderboards;

/// <summary>
/// Sharing the weekly position and pictures of the game's own frame. A desktop without a share
/// sheet gets the text on the clipboard. The weekly share reward is earned by leaving the game for
/// a while after opening the share, which the app's focus changes tell.
/// </summary>
public sealed class TakeScreenshot : Node
{
    private static readonly RuntimeLocal<Action?> _onShared = new();

    /// <summary>Raised when the player came back after being away long enough from a leaderboard share.</summary>
    public static event Action? OnLeaderboardShareSuccessful { add => _onShared.Value += value; remove => _onShared.Value -= value; }

    public const string Title = "مورنافي";
    public const string CopiedText = "تم نسخ النص، الصقه حيث تريد مشاركته";
    public const string SavedText = "تم حفظ الصورة في مجلد الصور";
    public const string ImageCopiedText = "تم حفظ الصورة، يمكنك مشاركتها من مجلد الصور";

    public string sharedTitle = "";
    public string sharedMessage = "";
    public float timeNotInFocus;
    /// <summary>Seconds away from the game after the share that count as having shared; the server checks the same.</summary>
    public float timeOutOfFocusToGetReward = 3f;
    public bool startedSharingLeaderboard;
    public ToastPopup? screenshotSavedPopup;
    public string downloadLink = "https://murnavi.app/download";

    public TakeScreenshot() : base("TakeScreenshot") => Rect.Size = default;

    /// <summary>The path of the last picture written, once it is on disk.</summary>
    public string? LastPicturePath { get; private set; }

    /// <summary>The message of the weekly position.</summary>
    public static string LeaderboardMessage(int rank, string downloadLink) =>
        "حصلت على المركز " + rank.ToString(CultureInfo.InvariantCulture) + " في لائحة الصدارة في لعبة #مورنافي!" + "\n حملو اللعبة الآن! " + downloadLink;

    public void ShareLeaderboardText()
    {
        sharedTitle = Title;
        sharedMessage = LeaderboardMessage(BackendManager.Instance?.Rank ?? 0, downloadLink);
        StartSequence(AtEndOfFrame(() =>
        {
            startedSharingLeaderboard = true;
            BackendManager.Instance?.StartWeeklyShare(null);
            ShareText(sharedTitle, sharedMessage);
            RemoteConfigManager.Instance?.LogEvent("SHARED_LEADERBOARD", "shared_leaderboard");
        }));
    }

    public void ShareTextOnly() => ShareText(sharedTitle, sharedMessage);

    void ShareText(string title, string text)
    {
        var device = DeviceShare.Instance;
        if (device.HasShareSheet)
        {
            device.Share(title, text, null);
            Log.Info("-- It is unknown if user shared or not --");
            return;
        }
        Extensions.CopyToClipboard(text);
        screenshotSavedPopup?.ShowFor(CopiedText, 2f);
    }

    public void CaptureScreenShotAndShare() => Capture(Path.Combine(DeviceShare.Instance.TemporaryFolder, "shared img.png"), path =>
    {
        ShareFile(path, sharedTitle, sharedMessage);
        RemoteConfigManager.Instance?.LogEvent("PHOTOBOOTH_IMAGE_SHARE", "photobooth_image_share");
    });

    public void ShareImageOnly() => Capture(Path.Combine(DeviceShare.Instance.TemporaryFolder, "shared img.png"), path => ShareFile(path, null, null));

    void ShareFile(string path, string? subject, string? text)
    {
        var device = DeviceShare.Instance;
        if (device.HasShareSheet)
        {
            device.Share(subject, text, path);
            return;
        }
        // Without a share sheet the picture goes where the player finds it, and any text to the clipboard.
        var saved = Path.Combine(device.PicturesFolder, Path.GetFileName(path));
        try
        {
            Directory.CreateDirectory(device.PicturesFolder);
            File.Copy(path, saved, overwrite: true);
            LastPicturePath = saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[TakeScreenshot] The picture could not be kept: " + e.Message);
            return;
        }
        if (!string.IsNullOrEmpty(text)) Extensions.CopyToClipboard(text);
        screenshotSavedPopup?.ShowFor(ImageCopiedText, 2f);
    }

    public void CaptureScreenshotAndSave()
    {
        var name = "Screenshot_" + DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
        Capture(Path.Combine(DeviceShare.Instance.PicturesFolder, name), path =>
        {
            Log.Info("Screenshot saved to: " + path);
            RemoteConfigManager.Instance?.LogEvent("PHOTOBOOTH_IMAGE_SAVE", "photobooth_image_save");
            screenshotSavedPopup?.ShowFor(SavedText, 2f);
        });
    }

    /// <summary>
    /// At the end of the frame, draws the whole screen again into a picture of the window's size;
    /// the PNG encoding and the write run off the main thread, and <paramref name="then"/> back on it.
    /// </summary>
    void Capture(string path, Action<string> then) => StartSequence(AtEndOfFrame(() =>
    {
        var runtime = Runtime;
        if (runtime is null) return;
        SKImage image;
        var size = runtime.Ui.PixelSize;
        using (var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y), SKColorType.Rgb888x, SKAlphaType.Opaque)))
        {
            if (surface is null) return;
            surface.Canvas.Clear(SKColors.Black);
            runtime.Ui.Draw(surface.Canvas);
            surface.Canvas.Flush();
            image = surface.Snapshot();
        }
        var main = runtime.MainThread;
        Task.Run(() =>
        {
            try
            {
                using (image)
                using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    using var file = File.Create(path);
                    png.SaveTo(file);
                }
                main.Post(() =>
                {
                    LastPicturePath = path;
                    if (!IsDestroyed) then(path);
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                main.Post(() => Log.Warning("[TakeScreenshot] The screenshot could not be written: " + e.Message));
            }
        });
    }));

    static IEnumerator AtEndOfFrame(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!startedSharingLeaderboard) return;
        var now = (float)Time.RealTimeSinceStartup;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: {1} at {2}. sharingStatus: {3}", nameof(OnApplicationFocus), focused, now, startedSharingLeaderboard));
        if (!focused)
        {
            timeNotInFocus = now;
            return;
        }
        var away = now - timeNotInFocus;
        if (away > timeOutOfFocusToGetReward)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Time spent out of focus is greater than {0}.", timeOutOfFocusToGetReward));
            _onShared.Value?.Invoke();
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Time spent out of focus is less than {0}.", timeOutOfFocusToGetReward));
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Time spent: {0}.", away));
        startedSharingLeaderboard = false;
    }
}
