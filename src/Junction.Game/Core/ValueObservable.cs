using System.Buffers;
using Junction.Engine.Hosting;
using Junction.Engine.Prefs;

namespace Junction.Game.Core;

/// <summary>One value and the parameterless callbacks to call on every assignment.</summary>
public class ValueObservable<T>
{
    readonly List<Action> observers = new();
    T _value;

    public ValueObservable(T value) { _value = value; }

    public int SubscriberCount => observers.Count;

    public T Value
    {
        get => _value;
        set
        {
            // Snapshot first: callbacks added or removed during the pass count from the next one.
            int n = observers.Count;
            var snapshot = ArrayPool<Action>.Shared.Rent(Math.Max(1, n));
            observers.CopyTo(snapshot);
            _value = value;
            try
            {
                for (int i = 0; i < n; i++) snapshot[i]();
            }
            finally
            {
                Array.Clear(snapshot, 0, n);
                ArrayPool<Action>.Shared.Return(snapshot);
            }
        }
    }

    public void Subscribe(Action onChange) => observers.Add(onChange);

    /// <summary>Removes the most recently added occurrence of the callback.</summary>
    public void UnSubscribe(Action onChange)
    {
        int i = observers.LastIndexOf(onChange);
        if (i >= 0) observers.RemoveAt(i);
    }

    public void Reset() => observers.Clear();
}

/// <summary>
/// One key of the preference store bound to an observable value: read once on the first read of
/// <see cref="Value"/>, written through on every assignment.
/// </summary>
public class PrefsValue<T>
{
    readonly string key;
    bool isLoaded;
    readonly T defaultValue;
    readonly ValueObservable<T> _value;
    readonly IPrefsStore? _store;

    public PrefsValue(string key, T defaultValue, IPrefsStore? store = null)
    {
        this.key = key;
        this.defaultValue = defaultValue;
        _value = new ValueObservable<T>(defaultValue);
        _store = store;
    }

    public string Key => key;
    public bool IsLoaded => isLoaded;

    IPrefsStore? Store => _store ?? GameHost.Current?.Prefs;

    public T Value
    {
        get
        {
            // Without a store yet (no running host) stay unloaded, so the stored value is read later.
            if (!isLoaded && Store is { } store)
            {
                isLoaded = true;
                _value.Value = ValueGet(store);
            }
            return _value.Value;
        }
        set
        {
            _value.Value = value;
            ValueSet(value);
        }
    }

    public ValueObservable<T> GetObservable() => _value;

    public static PrefsValue<T>[] CreateArray(string name, T defaultValue, int count)
    {
        var arr = new PrefsValue<T>[Math.Max(0, count)];
        for (int i = 0; i < arr.Length; i++) arr[i] = new PrefsValue<T>(name + "_" + i, defaultValue);
        return arr;
    }

    T ValueGet(IPrefsStore store)
    {
        if (typeof(T) == typeof(int)) return (T)(object)store.GetInt(key, (int)(object)defaultValue!);
        if (typeof(T) == typeof(float)) return (T)(object)store.GetFloat(key, (float)(object)defaultValue!);
        if (typeof(T) == typeof(string)) return (T)(object)store.GetString(key, (string)(object)defaultValue!);
        if (typeof(T) == typeof(bool))
        {
            int stored = store.GetInt(key, (bool)(object)defaultValue! ? 1 : 0);
            return (T)(object)(stored == 1);
        }
        // Other types are never stored: keep the value in memory.
        return _value.Value;
    }

    void ValueSet(T value)
    {
        var store = Store;
        if (store is null) return;
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            case bool b: store.SetInt(key, b ? 1 : 0); break;
        }
    }
}
