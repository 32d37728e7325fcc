using System.Numerics;

namespace Junction.Engine.Scene;

/// <summary>Rotation helpers with the conventions of the scene graph (y up, +z forward).</summary>
public static class Rotations
{
    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> with +y as close to <paramref name="up"/>
    /// as it can be. A zero forward gives the identity; a forward along up picks a sideways up instead.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float len = forward.Length();
        if (len < 1e-6f || !float.IsFinite(len)) return Quaternion.Identity;
        var f = forward / len;
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: any right will do, keep it stable.
            right = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Looking along <paramref name="forward"/> with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Spherical interpolation with the factor clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(from, to, Math.Clamp(t, 0f, 1f)));

    /// <summary>Turns a rotation by Euler angles (degrees) about its own axes.</summary>
    public static Quaternion RotateLocal(Quaternion rotation, Vector3 eulerDegrees) =>
        Quaternion.Normalize(rotation * EulerMath.FromEuler(eulerDegrees));
}
