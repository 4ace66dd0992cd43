using System.Numerics;

namespace Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its object's forward (+z) axis. Screen points are pixels from the bottom left of the window,
/// viewport points 0 … 1 over the camera's rect; the z of either is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    internal static readonly List<Camera> active = new();
    static readonly List<Camera> sorted = new();

    public bool orthographic = true;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int cullingMask = -1;
    /// <summary>The part of the window it draws into, 0 … 1.</summary>
    public Rect rect = new(0, 0, 1, 1);

    float _aspect = -1f;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera by depth.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < active.Count; i++)
            {
                var c = active[i];
                if (c.sceneObject.tag == "MainCamera") return c;
                if (first == null || c.depth < first.depth) first = c;
            }
            return first;
        }
    }

    public static int allCamerasCount => active.Count;

    /// <summary>Width over height; follows the window unless set.</summary>
    public float aspect
    {
        get => _aspect > 0f ? _aspect : (float)pixelWidth / Math.Max(1, pixelHeight);
        set => _aspect = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), $"camera {name}: aspect must be positive, got {value}");
    }

    public void ResetAspect() => _aspect = -1f;

    public int pixelWidth => Math.Max(1, (int)MathF.Round(Screen.width * rect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(Screen.height * rect.height));
    public Rect pixelRect => new(Screen.width * rect.x, Screen.height * rect.y, pixelWidth, pixelHeight);

    protected override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected override void OnDisable() => active.Remove(this);
    protected override void OnDestroy() => active.Remove(this);

    /// <summary>Enabled cameras in drawing order; the list is reused.</summary>
    internal static List<Camera> SortedByDepth()
    {
        sorted.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].depth > c.depth) at--;
            sorted.Insert(at, c);
        }
        return sorted;
    }

    /// <summary>World to camera space: x right, y up, z forward, unscaled.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to GL clip space (row vectors: clip = v * M).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float ty = 1f / MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);
            return new Matrix4x4(
                ty / aspect, 0, 0, 0,
                0, ty, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            return new Vector3(v.X / (2f * w) + 0.5f, v.Y / (2f * h) + 0.5f, v.Z);
        }
        float ty = MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(v.X / (z * ty * aspect) * 0.5f + 0.5f, v.Y / (z * ty) * 0.5f + 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.Z;
        Vector3 local;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            local = new Vector3((viewport.X - 0.5f) * 2f * w, (viewport.Y - 0.5f) * 2f * h, z);
        }
        else
        {
            float ty = MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);
            local = new Vector3((viewport.X - 0.5f) * 2f * z * ty * aspect, (viewport.Y - 0.5f) * 2f * z * ty, z);
        }
        var t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.x) / r.width, (screen.Y - r.y) / r.height, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>From the near plane through the screen point: straight ahead for orthographic cameras.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        return ViewportPointToRay(vp);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        return new Ray(near, near - transform.position);
    }
}
