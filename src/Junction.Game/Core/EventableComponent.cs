using System.Collections.Concurrent;
using System.Reflection;
using Junction.Engine.Scene;

namespace Junction.Game.Core;

/// <summary>
/// A component that owns priority events: every field of declared type exactly <see cref="PriorityEvent"/>
/// or <see cref="PriorityEvent{T}"/> is emptied when the component is destroyed, so nothing keeps calling
/// into it. Process-wide events (<see cref="GlobalEvent"/> and other subclasses) are left alone.
/// </summary>
public abstract class EventableComponent : SceneComponent
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> OwnedEventFieldsByType = new();

    FieldInfo[] _ownedEvents = Array.Empty<FieldInfo>();

    protected sealed override void Awake()
    {
        _ownedEvents = OwnedEventFields(GetType());
        AwakeEventable();
    }

    protected sealed override void OnDestroy()
    {
        foreach (var field in _ownedEvents)
            (field.GetValue(this) as IDisposable)?.Dispose();
        OnDestroyEventable();
    }

    protected virtual void AwakeEventable() { }

    protected virtual void OnDestroyEventable() { }

    /// <summary>The owned-event fields of a type: all of its own, plus the non-private ones of its bases.</summary>
    internal static FieldInfo[] OwnedEventFields(Type type) => OwnedEventFieldsByType.GetOrAdd(type, FindOwnedEventFields);

    static FieldInfo[] FindOwnedEventFields(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(EventableComponent); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (!IsOwnedEventType(f.FieldType)) continue;
                if (t != type && IsPrivateMember(t, f)) continue;
                found.Add(f);
            }
        }
        return found.ToArray();
    }

    static bool IsOwnedEventType(Type t) =>
        t == typeof(PriorityEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(PriorityEvent<>));

    // An auto-property's backing field is always private; the property's own visibility is what counts.
    static bool IsPrivateMember(Type declaring, FieldInfo f)
    {
        if (f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            var name = f.Name[1..f.Name.IndexOf('>')];
            var p = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            var getter = p?.GetMethod;
            if (getter is not null) return getter.IsPrivate;
        }
        return f.IsPrivate;
    }
}
