namespace Murnavi.Game.Platform;

/// <summary>
/// Small device-level values by key (flags, counters, date-time texts). A key holds one value, an
/// integer or a text; setting it replaces the other kind. Every change is kept across restarts.
/// Main thread only.
/// </summary>
public interface IDevicePreferences
{
    bool HasKey(string key);

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when absent or a text.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    /// <summary>The text under the key, or <paramref name="defaultValue"/> when absent or an integer.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    void DeleteKey(string key);
}
