namespace Junction.Engine.Prefs;

/// <summary>The persistent key-value preference store: integers, floats and strings per key.</summary>
public interface IPrefsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>A store that can be told to write what it holds now (the file store writes on every change anyway).</summary>
public interface IPersistentPrefsStore : IPrefsStore
{
    /// <summary>Writes the values; false when the write failed (the failure is logged).</summary>
    bool Save();
}

/// <summary>
/// A store that lives in memory only; tests use it. Each key holds one value of one type; reading it
/// as another type gives the default.
/// </summary>
public class MemoryPrefsStore : IPrefsStore
{
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => key is not null && Values.ContainsKey(key);

    public int Count => Values.Count;

    /// <summary>The stored entries, by key in ordinal order.</summary>
    public IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot() =>
        Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();

    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        key is not null && Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key is not null && Values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefKind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Put(key, new PrefValue(PrefKind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new PrefValue(PrefKind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (key is not null && Values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        Changed();
    }

    void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing what is already there changes nothing, so a file store is spared the write.
        if (Values.TryGetValue(key, out var old) && old.Equals(v)) return;
        Values[key] = v;
        Changed();
    }

    /// <summary>Called after every change; a file-backed store writes here.</summary>
    protected virtual void Changed() { }
}

public enum PrefKind { Int, Float, String }

public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);
