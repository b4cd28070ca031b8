namespace Zorvex.Game.Platform;

/// <summary>Key-value preference store of this device and profile: strings and integers by key.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes the store to disk now; changes are also saved on their own shortly after they are made.</summary>
    void Save();
}
