using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Junction.Engine.Hosting;
using Junction.Engine.Randomness;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Localisation;

namespace Junction.Game.Core;

/// <summary>Small shared helpers: vectors and colours, random picks, observable combinators, child walks,
/// localised label texts and durations.</summary>
public static class Extensions
{
    // ---- vectors ------------------------------------------------------------------------------

    public static Vector2 ToVector2(this Vector3 v, bool zToY = false) => zToY ? new Vector2(v.X, v.Z) : new Vector2(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
    /// <summary>The 2D y goes to z: a point on the ground plane.</summary>
    public static Vector3 ToVector3Z(this Vector2 v, float y = 0f) => new(v.X, y, v.Y);
    public static Vector3 SwapXZ(this Vector3 v) => new(v.Z, v.Y, v.X);
    public static Vector3 SwapXY(this Vector3 v) => new(v.Y, v.X, v.Z);
    public static Vector3 SwapYZ(this Vector3 v) => new(v.X, v.Z, v.Y);
    public static Vector3 ChangeX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 ChangeY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 ChangeZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 ChangeX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 ChangeY(this Vector2 v, float y) => new(v.X, y);

    // ---- numbers and colours ----------------------------------------------------------------------

    /// <summary>The number truncated toward zero (2.7 gives 2, -2.7 gives -2).</summary>
    public static int RoundSinged(this float number) => (int)MathF.Truncate(number);

    /// <summary>An RGBA colour (components 0 to 1) packed as 0xAARRGGBB.</summary>
    public static int ToHex(this Vector4 color)
    {
        int r = (int)(color.X * 255f), g = (int)(color.Y * 255f), b = (int)(color.Z * 255f), a = (int)(color.W * 255f);
        return unchecked(b + g * 256 + r * 65536 + a * 16777216);
    }

    /// <summary>0xAARRGGBB unpacked to an RGBA colour with components 0 to 1.</summary>
    public static Vector4 ToColor(this int HexVal) => new(
        ((HexVal >> 16) & 0xFF) / 255f,
        ((HexVal >> 8) & 0xFF) / 255f,
        (HexVal & 0xFF) / 255f,
        ((HexVal >> 24) & 0xFF) / 255f);

    // ---- collections ------------------------------------------------------------------------------

    /// <summary>The value under key, or the type's empty value when the key is absent.</summary>
    public static TValue? Get<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, TKey key) =>
        dictionary.TryGetValue(key, out var v) ? v : default;

    public static (int index, T item) GetRandom<T>(this IReadOnlyList<T> list)
    {
        RequireItems(list, nameof(GetRandom));
        int i = Random.Range(0, list.Count);
        return (i, list[i]);
    }

    public static T GetRandomValue<T>(this IReadOnlyList<T> list)
    {
        RequireItems(list, nameof(GetRandomValue));
        return list[Random.Range(0, list.Count)];
    }

    /// <summary>A uniformly chosen index that is not in <paramref name="exclusive"/>.</summary>
    public static int GetRandomIndex<T>(this IReadOnlyList<T> list, params int[] exclusive)
    {
        var random = Random;
        if (exclusive.Length == 0) return random.Range(0, list.Count);
        // Drawing until a free index comes up would never end when every index is excluded.
        bool anyFree = false;
        for (int i = 0; i < list.Count && !anyFree; i++) anyFree = Array.IndexOf(exclusive, i) < 0;
        if (!anyFree)
            throw new ArgumentException($"GetRandomIndex: every index of the {list.Count}-element list is excluded.", nameof(exclusive));
        while (true)
        {
            int i = random.Range(0, list.Count);
            if (Array.IndexOf(exclusive, i) < 0) return i;
        }
    }

    /// <summary>
    /// <paramref name="count"/> picks: distinct positions drawn without replacement, in the order drawn; past
    /// the list's size the entries hold index 0 and the empty item.
    /// </summary>
    public static (int index, T? item)[] GetRandomCollection<T>(this IReadOnlyList<T> list, int count)
    {
        var result = new (int index, T? item)[Math.Max(0, count)];
        var random = Random;
        var pool = new List<int>(list.Count);
        for (int i = 0; i < list.Count; i++) pool.Add(i);
        int picks = Math.Min(result.Length, list.Count);
        for (int k = 0; k < picks; k++)
        {
            int p = random.Range(0, pool.Count);
            int index = pool[p];
            pool.RemoveAt(p);
            result[k] = (index, list[index]);
        }
        return result;
    }

    static GameRandom Random =>
        GameHost.Current?.Random ?? throw new InvalidOperationException("Random picks need a running GameHost.");

    static void RequireItems<T>(IReadOnlyList<T> list, string operation)
    {
        if (list.Count == 0) throw new ArgumentException($"{operation} needs a list with at least one item.", nameof(list));
    }

    // ---- observable combinators ---------------------------------------------------------------------

    public static void SubscribeAll<T>(this IEnumerable<ValueObservable<T>> list, Action action)
    {
        foreach (var o in list) o.Subscribe(action);
    }

    /// <summary>
    /// Counts the values that are true now, then one more on every notification of any of them; calls
    /// <paramref name="action"/> on the notification that brings the count to the list's size.
    /// </summary>
    public static void WhenAll(this IReadOnlyList<ValueObservable<bool>> list, Action action)
    {
        int count = 0;
        for (int i = 0; i < list.Count; i++) if (list[i].Value) count++;
        int size = list.Count;
        Action onChange = () =>
        {
            count++;
            if (count == size) action();
        };
        for (int i = 0; i < list.Count; i++) list[i].Subscribe(onChange);
    }

    /// <summary>Calls <paramref name="action"/> on every assignment after which the observable holds <paramref name="value"/>.</summary>
    public static void WhenEqual(this ValueObservable<int> observable, int value, Action action)
    {
        observable.Subscribe(() =>
        {
            if (observable.Value == value) action();
        });
    }

    // ---- child walks (the parent itself is never visited) -------------------------------------------------

    /// <summary>The first descendant named exactly <paramref name="childName"/>, depth first, each child before its subtree.</summary>
    public static SceneNode? RecursiveFindChild(this SceneNode parent, string childName)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Name == childName) return child;
            var found = child.RecursiveFindChild(childName);
            if (found is not null) return found;
        }
        return null;
    }

    public static void RecursiveIterateChildes(this SceneNode parent, Action<SceneNode> iterator)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            iterator(child);
            child.RecursiveIterateChildes(iterator);
        }
    }

    public static void IterateChildes(this SceneNode parent, Action<SceneNode, int> iterator)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++) iterator(children[i], i);
    }

    public static List<SceneNode> GetChildes(this SceneNode parent) => new(parent.Children);

    // ---- localisation ---------------------------------------------------------------------------------

    /// <summary>
    /// A text without "[" is one key; otherwise each bracketed key is replaced by its text. A missing key
    /// gives the key itself; a key left open at the end stays as it is.
    /// </summary>
    public static string Localize(this string text)
    {
        var manager = LanguageManager.Instance;
        // Without a manager (already reported by the lookup) the raw text is the best we can show.
        if (manager is null) return text;
        if (text.IndexOf('[') < 0) return manager.GetValue(text);

        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c != '[')
            {
                sb.Append(c);
                i++;
                continue;
            }
            int close = text.IndexOf(']', i + 1);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(manager.GetValue(text.Substring(i + 1, close - i - 1)));
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>Sets the label to the localised text and, when it differs, to the current language's font.</summary>
    public static void SetLocalizedText(this UIText label, string text)
    {
        label.Text = text.Localize();
        var language = LanguageManager.InstanceIsNotNull ? LanguageManager.Instance.CurrentLanguage.Value : null;
        if (language is not null && label.Font != language.Font) label.Font = language.Font;
    }

    // ---- durations ------------------------------------------------------------------------------------

    public static TimeSpan sec(this int value) => Seconds(value);
    public static TimeSpan sec(this float value) => Seconds(value);
    public static TimeSpan sec(this double value) => Seconds(value);

    // Whole milliseconds, halves away from zero; beyond the range of TimeSpan it overflows.
    static TimeSpan Seconds(double value)
    {
        if (double.IsNaN(value)) throw new ArgumentException("A duration cannot be NaN seconds.", nameof(value));
        double millis = value * 1000.0 + (value >= 0 ? 0.5 : -0.5);
        const double maxMillis = long.MaxValue / TimeSpan.TicksPerMillisecond;
        if (millis > maxMillis || millis < -maxMillis) throw new OverflowException($"{value} seconds is beyond the range of a duration.");
        return TimeSpan.FromTicks((long)millis * TimeSpan.TicksPerMillisecond);
    }

    // ---- diagnostics ----------------------------------------------------------------------------------

    /// <summary>The full class name of the caller's caller, skipping frames of the core runtime library.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string NameOfCallingClass()
    {
        var coreLibrary = typeof(object).Assembly;
        for (int skip = 2; ; skip++)
        {
            var method = new StackFrame(skip, false).GetMethod();
            if (method is null) return string.Empty;
            var type = method.DeclaringType;
            if (type is null) return method.Name;
            if (type.Assembly != coreLibrary) return type.FullName ?? type.Name;
        }
    }
}
