using Engine.UI;

namespace Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera looking along its local +Z. Orthographic cameras show <see cref="OrthographicSize"/> world units
/// above and below their centre, so one GUI unit is Height / (2 * size) pixels. Screen points are pixels of the
/// camera's target (the window, or <see cref="TargetTexture"/>) with the origin at the bottom-left.
/// Enabled cameras draw every frame in <see cref="Depth"/> order; <see cref="Render"/> draws one at once.
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Draw into this texture instead of the window; none draws to the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? ScreenPixels.Width;
    public int PixelHeight => TargetTexture?.Height ?? ScreenPixels.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera" in the current world.</summary>
    public static Camera? Main =>
        UiWorld.Current.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled && c.SceneObject.CompareTag("MainCamera"));

    public static IReadOnlyList<Camera> AllCameras =>
        UiWorld.Current.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();

    /// <summary>Draws what this camera sees into its target now.</summary>
    public void Render() => UiRenderer.RenderCamera(this);

    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var m = WorldToScreenMatrix;
        var p = m.MultiplyPoint(world);
        var depth = Transform.InverseTransformPoint(world).Z;
        return new Vector3(p.X, p.Y, depth);
    }

    /// <summary>World to target pixels (origin bottom-left); perspective divides by depth.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var view = WorldToCameraMatrix;
            var projection = Matrix4x4.Identity;
            float cx = PixelWidth / 2f, cy = PixelHeight / 2f;
            if (Orthographic)
            {
                var ppu = PixelHeight / (2f * (OrthographicSize == 0 ? 1e-6f : OrthographicSize));
                projection[0, 0] = ppu; projection[0, 3] = cx;
                projection[1, 1] = ppu; projection[1, 3] = cy;
            }
            else
            {
                var f = PixelHeight / 2f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
                projection[0, 0] = f; projection[0, 2] = cx;
                projection[1, 1] = f; projection[1, 2] = cy;
                projection[3, 3] = 0f; projection[3, 2] = 1f;
            }
            return projection * view;
        }
    }

    /// <summary>World to camera space: x right, y up, z along the view.</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

    /// <summary>Camera space to clip space: x right, y up, z from -1 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var m = new Matrix4x4();
            float near = NearClipPlane, far = FarClipPlane, depth = far - near == 0 ? 1e-6f : far - near;
            if (Orthographic)
            {
                var size = OrthographicSize == 0 ? 1e-6f : OrthographicSize;
                m[0, 0] = 1f / (size * Aspect);
                m[1, 1] = 1f / size;
                m[2, 2] = 2f / depth;
                m[2, 3] = -(far + near) / depth;
                m[3, 3] = 1f;
                return m;
            }
            var f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
            m[0, 0] = f / Aspect;
            m[1, 1] = f;
            m[2, 2] = (far + near) / depth;
            m[2, 3] = -2f * far * near / depth;
            m[3, 2] = 1f;
            return m;
        }
    }

    /// <summary>The world point at the given screen point, at z = distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.TransformDirection(Vector3.Forward).Normalized;
        var along = Vector3.Dot(ray.Direction, forward);
        var t = Orthographic || along < 1e-6f ? screen.Z : screen.Z / along;
        return Orthographic ? ray.Origin + forward * screen.Z : ray.Origin + ray.Direction * t;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(new Vector2(viewport.X * PixelWidth, viewport.Y * PixelHeight));

    /// <summary>The ray from the camera through a screen point (parallel rays for orthographic cameras).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var forward = Transform.TransformDirection(Vector3.Forward).Normalized;
        var dx = screen.X - PixelWidth / 2f;
        var dy = screen.Y - PixelHeight / 2f;
        if (Orthographic)
        {
            var upp = 2f * OrthographicSize / Math.Max(1, PixelHeight);
            var local = new Vector3(dx * upp, dy * upp, 0f);
            return new Ray(Transform.Position + Transform.Rotation * local, forward);
        }
        var f = PixelHeight / 2f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        var direction = (Transform.Rotation * new Vector3(dx / f, dy / f, 1f)).Normalized;
        return new Ray(Transform.Position, direction);
    }

    protected override void OnEnabled() => UiWorld.Current.Cameras.Add(this);
    protected override void OnDisabled() => UiWorld.Current.Cameras.Remove(this);

    private static (int Width, int Height) ScreenPixels => UiWorld.Current.ScreenSize;
}

/// <summary>A half line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
