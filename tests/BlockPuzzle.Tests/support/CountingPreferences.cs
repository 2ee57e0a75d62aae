/*
 * Wraps an in-memory store so that a test can tell how often the stored preferences are written.
 * Reads and Flush pass straight through, while the setters and DeleteKey raise the counter first.
 */
using Engine;

namespace BlockPuzzle.Tests.Support;

/// <summary>Stored preferences in memory that count every write.</summary>
internal sealed class CountingPreferences : IPreferences
{
    private readonly MemoryPreferences inner = new();

    /// <summary>
    /// Counts calls, not changes: setting the same value twice adds 2, and deleting a key adds 1
    /// even if it was not there.
    /// </summary>
    public int Writes { get; private set; }

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);
    public string? GetString(string key, string? defaultValue) => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes++; inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes++; inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes++; inner.SetString(key, value); }
    public void DeleteKey(string key) { Writes++; inner.DeleteKey(key); }
    public void Flush() => inner.Flush();
    public IEnumerable<string> Keys => inner.Keys;
}
