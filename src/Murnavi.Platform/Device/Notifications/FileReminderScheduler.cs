using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Text.Json;

namespace Murnavi.Platform.Device.Notifications;

/// <summary>
/// Reminders where the desktop has no scheduler that runs while the game is closed: they are kept
/// in a file of the player's data folder, and those that fell due while the game was away are
/// shown when it starts again (through the desktop's notifications). Those not yet due are stale
/// once the player is back and go.
/// </summary>
public sealed class FileReminderScheduler(string path, IDesktopNotifier notifier, TimeProvider? clock = null) : IReminderScheduler
{
    public sealed record Pending(string Id, int Kind, string Title, string Text, long DueUnixMs);

    readonly TimeProvider _clock = clock ?? TimeProvider.System;
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public void Initialize()
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var due in Read().Where(p => p.DueUnixMs <= now))
        {
            Log.Info("[Notifications] A reminder fell due while the game was closed: " + due.Title);
            notifier.Show(due.Title, due.Text);
        }
        Write([]);
    }

    public string Schedule(int kind, string title, string text, TimeSpan delay)
    {
        var id = "reminder-" + kind + "-" + Guid.NewGuid().ToString("N")[..8];
        var list = Read();
        list.Add(new Pending(id, kind, title, text, _clock.GetUtcNow().Add(delay).ToUnixTimeMilliseconds()));
        Write(list);
        return id;
    }

    public void Cancel(string identifier)
    {
        var list = Read();
        if (list.RemoveAll(p => p.Id == identifier) > 0) Write(list);
    }

    public List<Pending> Read()
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<List<Pending>>(File.ReadAllText(path), Json) ?? [] : [];
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("[Notifications] The reminders file could not be read, it starts anew: " + e.Message);
            return [];
        }
    }

    void Write(List<Pending> list)
    {
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(list, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Notifications] The reminders file could not be written: " + e.Message);
        }
    }
}
