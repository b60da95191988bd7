using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// View and projection matrices for the world's axes (y up, z forward, x right), in the row-vector
/// convention of System.Numerics (a point p goes to p · View · Projection). Clip space is OpenGL's:
/// x right, y up, depth −w..w. The world is left-handed and OpenGL right-handed, so the view mirrors z:
/// an object at +x appears on the right of a camera looking down +z, and triangles whose
/// (b − a) × (c − a) faces the camera appear clockwise on screen.
/// </summary>
public static class CameraMath
{
    /// <summary>The view matrix of a camera at a position with a rotation (its scale is ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>The projection of a camera for a view of that aspect (width / height).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        camera.Orthographic
            ? Orthographic(camera.OrthographicSize, aspect, camera.NearPlane, camera.FarPlane)
            : Perspective(camera.FieldOfView, aspect, camera.NearPlane, camera.FarPlane);

    /// <summary>An OpenGL perspective projection (vertical field of view in degrees).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Math.Clamp(fovDegrees, 1f, 179f);
        if (!(aspect > 0f)) aspect = 1f;
        near = MathF.Max(1e-3f, near);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL orthographic projection with a half height of <paramref name="size"/>.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        if (!(size > 0f)) size = 1f;
        if (!(aspect > 0f)) aspect = 1f;
        if (far <= near) far = near + 1f;
        float w = size * aspect;
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>Where a world point lands in a window of that size (pixels, y down); false when it is behind the camera.</summary>
    public static bool WorldToScreen(Vector3 point, in Matrix4x4 viewProjection, Vector2 screenSize, out Vector2 screen)
    {
        var c = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        if (c.W <= 1e-6f)
        {
            screen = default;
            return false;
        }
        float x = c.X / c.W, y = c.Y / c.W;
        screen = new Vector2((x * 0.5f + 0.5f) * screenSize.X, (0.5f - y * 0.5f) * screenSize.Y);
        return true;
    }
}

/// <summary>The six planes of a view volume, for culling what is outside it.</summary>
public struct ViewFrustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>The volume of a view-projection matrix (row-vector convention, OpenGL clip space).</summary>
    public static ViewFrustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var f = new ViewFrustum
        {
            p0 = Normalize(c4 + c1),
            p1 = Normalize(c4 - c1),
            p2 = Normalize(c4 + c2),
            p3 = Normalize(c4 - c2),
            p4 = Normalize(c4 + c3),
            p5 = Normalize(c4 - c3),
        };
        return f;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }

    private static float Distance(in Vector4 p, Vector3 v) => p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W;

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Distance(p0, center) >= -radius && Distance(p1, center) >= -radius && Distance(p2, center) >= -radius &&
        Distance(p3, center) >= -radius && Distance(p4, center) >= -radius && Distance(p5, center) >= -radius;

    /// <summary>
    /// The same for the sphere swept from <paramref name="from"/> to <paramref name="to"/>: false only when both ends
    /// lie more than the radius outside one of the planes.
    /// </summary>
    public readonly bool Intersects(Vector3 from, Vector3 to, float radius) =>
        SweptIn(p0, from, to, radius) && SweptIn(p1, from, to, radius) && SweptIn(p2, from, to, radius) &&
        SweptIn(p3, from, to, radius) && SweptIn(p4, from, to, radius) && SweptIn(p5, from, to, radius);

    private static bool SweptIn(in Vector4 p, Vector3 from, Vector3 to, float radius) =>
        Distance(p, from) >= -radius || Distance(p, to) >= -radius;

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        BoxIn(p0, min, max) && BoxIn(p1, min, max) && BoxIn(p2, min, max) && BoxIn(p3, min, max) && BoxIn(p4, min, max) && BoxIn(p5, min, max);

    /// <summary>True only when the whole box lies inside every plane.</summary>
    public readonly bool Contains(Vector3 min, Vector3 max) =>
        BoxInside(p0, min, max) && BoxInside(p1, min, max) && BoxInside(p2, min, max) && BoxInside(p3, min, max) && BoxInside(p4, min, max) && BoxInside(p5, min, max);

    private static bool BoxInside(in Vector4 p, Vector3 min, Vector3 max)
    {
        // The corner least far along the plane's normal.
        var v = new Vector3(p.X >= 0 ? min.X : max.X, p.Y >= 0 ? min.Y : max.Y, p.Z >= 0 ? min.Z : max.Z);
        return Distance(p, v) >= 0f;
    }

    private static bool BoxIn(in Vector4 p, Vector3 min, Vector3 max)
    {
        // The corner farthest along the plane's normal.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return Distance(p, v) >= 0f;
    }
}
