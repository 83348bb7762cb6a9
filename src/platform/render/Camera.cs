using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

public enum CameraProjection
{
    Perspective,
    Orthographic,
}

/// <summary>What a camera draws behind everything before the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The camera's <see cref="Sky"/> (or the background colour when it has none).</summary>
    Sky,

    /// <summary>The background colour.</summary>
    SolidColor,

    /// <summary>Keeps the colours drawn by cameras before it, clears only depth.</summary>
    DepthOnly,
}

/// <summary>
/// Looks along its object's +z with +x to the right and +y up. Screen points are pixels with the
/// origin at the bottom left of the screen; the camera draws into its <see cref="Viewport"/> part of it.
/// </summary>
public sealed class Camera : BehaviourBase, IScaledDefaults
{
    public void ScaleDefaults(float unitsPerMetre)
    {
        NearClipPlane *= unitsPerMetre;
        FarClipPlane *= unitsPerMetre;
        OrthographicSize *= unitsPerMetre;
    }

    /// <summary>The render data of this camera's engine; set when the camera joins its object.</summary>
    internal RenderWorld Render { get; set; } = null!;

    public CameraProjection Projection = CameraProjection.Perspective;

    public bool Orthographic
    {
        get => Projection == CameraProjection.Orthographic;
        set => Projection = value ? CameraProjection.Orthographic : CameraProjection.Perspective;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth;

    /// <summary>The part of the screen drawn into, normalised (0..1, origin bottom left).</summary>
    public Rect Viewport = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags = CameraClearFlags.Sky;

    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Render.ScreenWidth, h = Render.ScreenHeight;
            return new Rect(Viewport.X * w, Viewport.Y * h, Viewport.Width * w, Viewport.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The sky drawn behind the scene when <see cref="ClearFlags"/> is Sky; null when the camera has none.</summary>
    public Sky? Sky => SceneObject.GetComponent<Sky>() is { IsActiveAndEnabled: true } s ? s : null;

    // ----- matrices (row vectors, v * M) -----

    /// <summary>World to camera space: camera at the origin, looking along +z, +x right, +y up (scale ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space: x, y, z in [-w, w] inside the view (z = -w at the near plane, +w at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>What this camera sees now, for point and box tests.</summary>
    public ViewVolume GetViewVolume() => ViewVolume.FromMatrix(ViewMatrix * ProjectionMatrix);

    private readonly ViewVolume _currentVolume = new();

    /// <summary>The view volume as it is now, in one object this camera refills on every read (for per-frame tests).</summary>
    public ViewVolume CurrentViewVolume
    {
        get
        {
            _currentVolume.Set(ViewMatrix * ProjectionMatrix);
            return _currentVolume;
        }
    }

    // ----- conversions -----

    /// <summary>Screen pixels (x, y) of a world point and its distance in front of the camera along the view axis (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Viewport position (0..1 across the camera's rect) of a world point, z its distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        var ndc = CameraToNdc(c);
        return new Vector3((ndc.X + 1f) * 0.5f, (ndc.Y + 1f) * 0.5f, c.Z);
    }

    /// <summary>The world point under screen pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var vp = new Vector2(r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f);
        return ViewportToWorldPoint(new Vector3(vp, screen.Z));
    }

    /// <summary>The world point at viewport position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = NdcToCamera(new Vector2(viewport.X * 2f - 1f, viewport.Y * 2f - 1f), viewport.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The ray from the near plane through a viewport position (0..1).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    private Vector2 CameraToNdc(Vector3 c)
    {
        if (Orthographic) return new Vector2(c.X / (OrthographicSize * Aspect), c.Y / OrthographicSize);
        float t = 1f / MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
        return new Vector2(c.X * t / Aspect / c.Z, c.Y * t / c.Z);
    }

    private Vector3 NdcToCamera(Vector2 ndc, float depth)
    {
        if (Orthographic) return new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, depth);
        float tanHalf = MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
        return new Vector3(ndc.X * depth * tanHalf * Aspect, ndc.Y * depth * tanHalf, depth);
    }
}
