using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// The one place where our left-handed world (+X right, +Y up, +Z forward) meets the renderer's
/// right-handed OpenGL frame (camera looks down -Z). Everything else stays in world space:
/// models, lights and normals are handed to the shaders untouched, and only the step from camera
/// space to clip space flips Z. That flip also mirrors winding, so triangles that are clockwise
/// in our frame arrive counter-clockwise, which is the GPU's front face.
/// </summary>
public static class RenderFrame
{
    /// <summary>Flips Z: our camera space (looks +Z) to the GL camera space (looks -Z), and back.</summary>
    public static readonly Matrix4x4 FlipZ = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, -1, 0,
        0, 0, 0, 1);

    /// <summary>A point or direction of our frame in the right-handed renderer frame.</summary>
    public static Vector3 ToRenderer(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Vector3 FromRenderer(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>World → our camera space (row vectors): the inverse of the camera's unscaled pose.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>OpenGL perspective (row vectors, clip z in -w..w) for a right-handed camera space.</summary>
    public static Matrix4x4 PerspectiveGl(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection (row vectors) of half-height <paramref name="size"/>.</summary>
    public static Matrix4x4 OrthographicGl(float size, float aspect, float near, float far)
    {
        float w = size * aspect;
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>World (ours) → renderer clip space: view, the Z flip, then the GL projection.</summary>
    public static Matrix4x4 ViewProjection(Matrix4x4 view, Matrix4x4 projectionGl) => view * FlipZ * projectionGl;

    /// <summary>
    /// Matrices for raylib's own matrix stack, which multiplies column vectors: the transpose of ours.
    /// </summary>
    public static Matrix4x4 ForRaylibStack(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);
}
