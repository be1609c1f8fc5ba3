using System.Numerics;
using EngineCamera = TrayRunner.Engine.Camera;

namespace TrayRunner.Desktop;

/// <summary>
/// Culling: the camera's view volume, for a cheap sphere-against-planes test in camera space. What
/// the camera cannot see costs a draw call all the same, so it is left out before it is queued.
/// </summary>
internal readonly struct Frustum
{
    private readonly float _near, _far, _cosH, _sinH, _cosV, _sinV, _pixelsAtUnitDepth;

    public Frustum(EngineCamera camera, int width, int height)
    {
        _near = camera.NearClip;
        _far = camera.FarClip;
        var tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanH = tanV * width / Math.Max(1, height);
        var v = MathF.Atan(tanV);
        var h = MathF.Atan(tanH);
        (_sinV, _cosV) = MathF.SinCos(v);
        (_sinH, _cosH) = MathF.SinCos(h);
        _pixelsAtUnitDepth = Math.Max(1, height) / (2f * tanV);
    }

    /// <summary>
    /// True when a sphere at depth <paramref name="depth"/> (camera-space z) with <paramref name="radius"/>
    /// would cover less than <paramref name="pixels"/> pixels of radius on the screen.
    /// </summary>
    public bool Smaller(float depth, float radius, float pixels) => radius * _pixelsAtUnitDepth < pixels * depth;

    /// <summary>The on-screen radius in pixels of a sphere of <paramref name="radius"/> at <paramref name="depth"/> (camera-space z, positive).</summary>
    public float PixelRadius(float depth, float radius) => radius * _pixelsAtUnitDepth / depth;

    /// <summary>False only when a sphere at <paramref name="c"/> (camera space, +z ahead) lies wholly outside.</summary>
    public bool MaySee(Vector3 c, float radius) =>
        c.Z + radius >= _near && c.Z - radius <= _far
        && MathF.Abs(c.X) * _cosH - c.Z * _sinH <= radius
        && MathF.Abs(c.Y) * _cosV - c.Z * _sinV <= radius;
}
