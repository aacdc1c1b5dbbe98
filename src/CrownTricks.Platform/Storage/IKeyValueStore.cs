namespace CrownTricks.Platform.Storage;

/// <summary>
/// The persistent key-value store: 32-bit integers and texts under text keys.
/// Writes are readable at once and become durable on <see cref="Flush"/>.
/// A key holds one value; writing an integer under a key that held a text replaces it.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes every write so far durable, in one transaction.</summary>
    void Flush();
}
