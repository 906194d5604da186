using System.Numerics;

namespace TunnelRun.Engine;

public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A ribbon through a list of points that always faces the camera (rope, guide lines, the path
/// arrow). Its material's "_MainTex" offset scrolls the texture and "_TintColor" tints it.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = new Vector3[4];
    int _count;

    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public LineTextureMode textureMode { get; set; } = LineTextureMode.Stretch;

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) value = 0;
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), "index is outside the position count");
        _positions[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(Vector3[] positions)
    {
        positionCount = positions.Length;
        Array.Copy(positions, _positions, positions.Length);
    }

    public int GetPositions(Vector3[] dst)
    {
        int n = Math.Min(dst.Length, _count);
        Array.Copy(_positions, dst, n);
        return n;
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int i) => useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    /// <summary>Width at a fraction (0..1) along the line.</summary>
    public float WidthAt(float t) => Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier;

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(WorldPoint(i));
            b.Expand(MathF.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }
}

/// <summary>A textured quad that turns to face the camera (markers, sparkles, signs), or a fixed world quad.</summary>
public sealed class Billboard : Renderer
{
    public Texture2D? texture { get; set; }
    public Color color { get; set; } = Color.white;
    public Vector2 size { get; set; } = Vector2.One;
    /// <summary>False: a world-space quad in the object's XY plane facing -Z.</summary>
    public bool faceCamera { get; set; } = true;
    /// <summary>Only turn around the vertical axis (signs standing upright).</summary>
    public bool lockVertical { get; set; }
    public override Bounds bounds => new(transform.position, new Vector3(MathF.Max(size.X, size.Y)));
}
