using System.Numerics;

namespace Junction.Game.Core;

/// <summary>Read-only constants. The world is y-up with z forward and x to the right.</summary>
public static class CMath
{
    /// <summary>"0" to "100": labels that show small numbers every frame take these instead of formatting.</summary>
    public static readonly string[] Digits = MakeDigits();

    public static readonly Vector2 Up2 = new(0f, 1f);
    public static readonly Vector2 Down2 = new(0f, -1f);
    public static readonly Vector2 Left2 = new(-1f, 0f);
    public static readonly Vector2 Right2 = new(1f, 0f);
    public static readonly Vector2 Zero2 = new(0f, 0f);
    public static readonly Vector2 One2 = new(1f, 1f);

    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Zero = new(0f, 0f, 0f);
    public static readonly Vector3 One = new(1f, 1f, 1f);

    static string[] MakeDigits()
    {
        var d = new string[101];
        for (int i = 0; i < d.Length; i++) d[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return d;
    }
}
