namespace Engine;

/// <summary>Stored preferences: per key one integer, float or text. A key holds one kind at a time.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string? GetString(string key, string? defaultValue);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>Writes pending changes to persistent storage, if the store has any.</summary>
    void Flush();

    /// <summary>Every key the store holds, in no particular order (for tools and tests).</summary>
    IEnumerable<string> Keys { get; }
}
