using System.Numerics;

namespace Zelvik.Platform;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// Looks along its transform's forward (+z), x right, y up. Orthographic or perspective; converts points
/// between world, viewport (0..1 of its area) and screen (pixels from the bottom-left). Screen and viewport
/// points carry z = distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour, ICanvasCamera
{
    internal static readonly List<Camera> all = new();

    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>The part of the target this camera draws into, normalised (0..1).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public int cullingMask { get; set; } = -1;
    public RenderTexture? targetTexture { get; set; }

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in all)
                if (c.gameObject.CompareTag("MainCamera") && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }
    public static Camera[] allCameras => all.ToArray();
    public static int allCamerasCount => all.Count;

    internal override void EngineEnable() => all.Add(this);
    internal override void EngineDisable() => all.Remove(this);

    private int TargetWidth => targetTexture is { } t ? t.width : Math.Max(1, Screen.width);
    private int TargetHeight => targetTexture is { } t ? t.height : Math.Max(1, Screen.height);

    public Rect pixelRect => new(rect.x * TargetWidth, rect.y * TargetHeight, rect.width * TargetWidth, rect.height * TargetHeight);
    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>Camera space to world space (position and rotation only; the camera's scale is ignored).</summary>
    public Matrix4x4 cameraToWorld => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>World space to camera space (+z forward).</summary>
    public Matrix4x4 worldToCamera { get { Matrix4x4.Invert(cameraToWorld, out var m); return m; } }

    /// <summary>Camera space to clip space, OpenGL depth range (-1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 projection
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            if (f - n == 0) f = n + 1;
            if (orthographic)
            {
                float s = orthographicSize == 0 ? 1e-5f : orthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            return new Matrix4x4(
                1f / (t * a), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>World space to clip space, what the backend draws with.</summary>
    public Matrix4x4 worldToClip => worldToCamera * projection;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCamera);
        var ndc = CameraToNdc(c);
        return new Vector3((ndc.X + 1) * 0.5f, (ndc.Y + 1) * 0.5f, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = NdcToCamera(new Vector2(viewport.X * 2 - 1, viewport.Y * 2 - 1), viewport.Z);
        return Vector3.Transform(c, cameraToWorld);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width != 0 ? (screen.X - r.x) / r.width : 0, r.height != 0 ? (screen.Y - r.y) / r.height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, farClipPlane));
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    private Vector2 CameraToNdc(Vector3 c)
    {
        float a = aspect;
        if (orthographic) return new Vector2(c.X / (orthographicSize * a), c.Y / orthographicSize);
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(c.Z) < 1e-12f ? 1e-12f : c.Z;
        return new Vector2(c.X / (z * t * a), c.Y / (z * t));
    }

    private Vector3 NdcToCamera(Vector2 ndc, float z)
    {
        float a = aspect;
        if (orthographic) return new Vector3(ndc.X * orthographicSize * a, ndc.Y * orthographicSize, z);
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3(ndc.X * z * t * a, ndc.Y * z * t, z);
    }

    /// <summary>Distance of a world point in front of the camera (sorting key: larger is farther).</summary>
    internal float DepthOf(Vector3 world) => Vector3.Transform(world, worldToCamera).Z;

    public void Render() => SceneRenderer.RenderCamera(RenderDevice.Current, this);
}
