using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Looks into the world from its object's position along the object's forward axis (+z unrotated), with
/// world y up and screen x to the right, so a camera placed at negative z sees the origin. Screen points are
/// pixels from the bottom-left with z the distance in front of the camera; viewport points run 0..1.
/// </summary>
public sealed class Camera : Component
{
    private static int _version;
    // Main is found again only after a camera is switched on or off or re-tagged, not by walking every
    // component each frame.
    private static (World? World, int Version) _mainKey;
    private static Camera? _main;

    private bool _taggedMain;

    /// <summary>Drops the remembered main camera, which may belong to a world that is gone.</summary>
    internal static void ForgetMain()
    {
        _main = null;
        _mainKey = default;
    }

    /// <summary>Marks the camera <see cref="Main"/> prefers.</summary>
    public bool TaggedMain
    {
        get => _taggedMain;
        set
        {
            _taggedMain = value;
            _version++;
        }
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = Color.Black;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => PixelWidth > 0 && PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>The first running camera tagged main, else the last running camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var key = (World.Current, _version);
            if (_mainKey == key && _main is null or { IsActiveAndEnabled: true }) return _main;
            Camera? tagged = null, last = null;
            foreach (var c in World.Current.Components)
            {
                if (c is not Camera { IsActiveAndEnabled: true } camera) continue;
                if (camera.TaggedMain) tagged ??= camera;
                last = camera;
            }
            _main = tagged ?? last;
            _mainKey = key;
            return _main;
        }
    }

    protected internal override void OnEnable() => _version++;
    protected internal override void OnDisable() => _version++;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>World to camera space: x right, y up, z the distance in front.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// World to OpenGL eye space (x right, y up, looking down -z), in System.Numerics' row-vector order:
    /// clip = world × View × Projection; transpose both for column-major APIs. The z flip mirrors, so
    /// triangles wind the other way round than in world space.
    /// </summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL eye space to clip space (depth -1..1 from near to far), row-vector order like <see cref="ViewMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = Near, f = Far;
            if (Orthographic)
            {
                float top = OrthographicSize, right = top * Aspect;
                return new Matrix4x4(
                    1 / right, 0, 0, 0,
                    0, 1 / top, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float focal = FocalLength;
            return new Matrix4x4(
                focal / Aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    /// <summary>1 / tan(half the vertical field of view).</summary>
    private float FocalLength => 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179.99f) * MathUtil.Deg2Rad / 2f);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(c.X / (OrthographicSize * Aspect), c.Y / OrthographicSize);
        }
        else
        {
            // A point in the camera's own plane has no projection; keep the division finite.
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            ndc = new Vector2(c.X * FocalLength / (Aspect * z), c.Y * FocalLength / z);
        }
        return new Vector3((ndc.X + 1) / 2, (ndc.Y + 1) / 2, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float ndcX = viewport.X * 2 - 1, ndcY = viewport.Y * 2 - 1, z = viewport.Z;
        Vector3 c = Orthographic
            ? new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, z)
            : new Vector3(ndcX * Aspect * z / FocalLength, ndcY * z / FocalLength, z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / MathF.Max(1, PixelWidth), screen.Y / MathF.Max(1, PixelHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
}
