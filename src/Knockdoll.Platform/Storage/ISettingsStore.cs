namespace Knockdoll.Platform.Storage;

/// <summary>
/// Flat key-value settings: int, float and text values by case-sensitive key. A set is visible to the next
/// read at once; only <see cref="Save"/> makes values durable.
/// A key holds one value of one kind: setting it with another kind replaces both, and reading it as a kind
/// it does not hold answers the reader's default (as an absent key does).
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Makes every value durable. Answers false (and logs why) when it could not; values stay in memory.</summary>
    bool Save();
}
