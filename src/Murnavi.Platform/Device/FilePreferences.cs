/*
 * Loads the stored preferences once, in the constructor, into a dictionary that answers all reads
 * from then on. A value is held boxed as either an int or a string, and its runtime type decides
 * both what the getters return and how it is written. Setters and deletion change the dictionary
 * first and then save it in full, so a failed save leaves the new value in memory and the next
 * change tries to write it again.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Text.Json;

namespace Murnavi.Platform.Device;

/// <summary>
/// Device preferences kept as one small JSON object in the data folder, rewritten whole (and
/// atomically, through the file store) at every change. Main thread only.
/// </summary>
public sealed class FilePreferences : IDevicePreferences
{
    public const string FileName = "preferences.json";

    readonly IFileStore _files;
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public FilePreferences(IFileStore files)
    {
        _files = files;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A key stored with the other type counts as missing: after SetString("a", "5"), GetInt("a")
    /// gives the default, not 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Write();
    }

    void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // Equality includes the type, so replacing the string "5" with the int 5 still writes,
        // while setting 5 over 5 leaves the disk alone.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Write();
    }

    void Load()
    {
        try
        {
            if (!_files.Exists(FileName)) return;
            using var doc = JsonDocument.Parse(_files.ReadAllBytes(FileName));
            // Thrown here to reach the recovery below; EnumerateObject on an array would throw
            // InvalidOperationException, which the filter lets through.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Other kinds, and numbers such as 3.5 or 3000000000 that do not fit an int, are
                // skipped and vanish from the file at the next save.
                if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) _values[p.Name] = i;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] {FileName} cannot be read ({e.Message}); starting with no preferences");
            _values.Clear();
            // Moved away because the next save would overwrite the damaged file; time and GUID
            // keep earlier copies from colliding.
            var aside = $"preferences.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{Guid.NewGuid():N}.json";
            try { _files.Move(FileName, aside); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Preferences] The unreadable preferences could not be kept aside: {moveError.Message}");
            }
        }
    }

    void Write()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is read below.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        try
        {
            _files.WriteAllBytes(FileName, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] {FileName} was not saved: {e.Message}");
        }
    }

}
