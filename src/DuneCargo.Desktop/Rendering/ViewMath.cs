using System.Numerics;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// The camera matrices in System.Numerics row-vector form (clip = world × view × projection), for OpenGL clip
/// space (z from −1 at the near plane to 1 at the far plane). The z mirror between this engine's left-handed
/// world and GL's right-handed view space lives in <see cref="View"/> and nowhere else.
/// </summary>
static class ViewMath
{
    /// <summary>World to GL view space: into the camera's frame (x right, y up, z ahead), then z mirrored.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation))
        * Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float fy = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(fy / aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary><paramref name="halfHeight"/> is the orthographic size (half the view's height in metres).</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float t = MathF.Max(1e-4f, halfHeight), r = t * aspect;
        return new Matrix4x4(1f / r, 0, 0, 0, 0, 1f / t, 0, 0, 0, 0, -2f / (far - near), 0, 0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>The six planes (x, y, z, w; inside where x·p + w ≥ 0) of a view-projection matrix.</summary>
    public static void Planes(in Matrix4x4 m, Span<Vector4> planes)
    {
        // Clip = world row vector × m, so each plane is a sum of m's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>True when a box (centre, half extents) is at least partly inside the planes.</summary>
    public static bool BoxInside(ReadOnlySpan<Vector4> planes, Vector3 c, Vector3 e)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Moves anything riding on a body from the body's pose (<paramref name="fromPos"/>, <paramref name="fromRot"/>)
    /// to another one: undo the first pose, apply the second.
    /// </summary>
    public static Matrix4x4 PoseDelta(Vector3 fromPos, Quaternion fromRot, Vector3 toPos, Quaternion toRot) =>
        Matrix4x4.CreateTranslation(-fromPos) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(fromRot))
        * Matrix4x4.CreateFromQuaternion(toRot) * Matrix4x4.CreateTranslation(toPos);

    /// <summary>The same change for a rotation riding on the body.</summary>
    public static Quaternion RotationDelta(Quaternion rotation, Quaternion fromRot, Quaternion toRot) =>
        Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(rotation, Quaternion.Inverse(fromRot)), toRot));
}
