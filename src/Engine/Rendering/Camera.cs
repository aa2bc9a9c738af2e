using System.Numerics;

namespace Engine;

/// <summary>
/// A view into the scene. The camera looks along its transform's forward (+z), with its right (+x) on the right of the
/// screen and its up (+y) at the top, the way the game's scenes are laid out. Screen points are pixels with the origin
/// at the top-left, like pointer positions; the matrices use row vectors (<c>clip = world × view × projection</c>).
/// Through these matrices a mesh's outward faces come out clockwise on screen (a right-handed look-at camera would
/// show the scene mirrored instead).
/// </summary>
public sealed class Camera : Component
{
    private const float MIN_NEAR = 0.01f;

    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsNaN(value) ? 60f : Math.Clamp(value, 1f, 179f);
    }

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>Clears the screen when there is no sky.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f && float.IsFinite(value) ? value : _orthographicSize;
    }

    /// <summary>Width over height of the runtime's screen.</summary>
    public float Aspect => AspectOf(Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>World to camera space: +x right, +y up, +z along the view.</summary>
    public Matrix4x4 GetViewMatrix()
    {
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Camera space to clip space with depth −w..w (OpenGL style).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) => GetProjectionMatrix(aspect, ClippedFar(Far));

    public Matrix4x4 GetViewProjectionMatrix(float aspect) => GetViewMatrix() * GetProjectionMatrix(aspect);

    public Frustum GetFrustum(float aspect) => GetFrustum(aspect, Far);

    /// <summary>The view volume cut at <paramref name="far"/> (no further than the camera's far plane).</summary>
    public Frustum GetFrustum(float aspect, float far) =>
        new(GetViewMatrix() * GetProjectionMatrix(aspect, ClippedFar(far)));

    /// <summary>An axis-aligned box around the view volume cut at <paramref name="far"/>.</summary>
    public Bounds GetViewBounds(float aspect, float far)
    {
        far = ClippedFar(far);
        var near = ClippedNear();
        var position = Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var d in (ReadOnlySpan<float>)[near, far])
        {
            var halfHeight = Orthographic ? _orthographicSize : d * MathF.Tan(_fieldOfView * MathF.PI / 360f);
            var halfWidth = halfHeight * aspect;
            for (var sx = -1; sx <= 1; sx += 2)
            {
                for (var sy = -1; sy <= 1; sy += 2)
                {
                    var corner = position + forward * d + right * (sx * halfWidth) + up * (sy * halfHeight);
                    min = Vector3.Min(min, corner);
                    max = Vector3.Max(max, corner);
                }
            }
        }

        return new Bounds(min, max);
    }

    /// <summary>
    /// Screen pixels (origin top-left) of a world point, with z = its distance in front of the camera along the view;
    /// z is negative for points behind the camera, whose x and y then mean nothing.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Runtime.Screen.Width, Runtime.Screen.Height);

    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var aspect = AspectOf(screenWidth, screenHeight);
        var view = Vector3.Transform(world, GetViewMatrix());
        var clip = Vector4.Transform(new Vector4(view, 1f), GetProjectionMatrix(aspect));
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight, view.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, Runtime.Screen.Width, Runtime.Screen.Height);

    public Ray ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        var aspect = AspectOf(screenWidth, screenHeight);
        var ndcX = screenWidth > 0 ? screen.X / screenWidth * 2f - 1f : 0f;
        var ndcY = screenHeight > 0 ? 1f - screen.Y / screenHeight * 2f : 0f;
        var position = Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        var near = ClippedNear();
        if (Orthographic)
        {
            var origin = position + forward * near + right * (ndcX * _orthographicSize * aspect) + up * (ndcY * _orthographicSize);
            return new Ray(origin, forward);
        }

        var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var direction = forward + right * (ndcX * tan * aspect) + up * (ndcY * tan);
        return new Ray(position + direction * near, direction);
    }

    protected override void OnEnable() => RenderRegistry.Get(Runtime).Add(this);

    protected override void OnDisable() => RenderRegistry.Get(Runtime).Remove(this);

    private static float AspectOf(int width, int height) => width > 0 && height > 0 ? (float)width / height : 1f;

    private float ClippedNear() => float.IsFinite(Near) ? Math.Max(Near, MIN_NEAR) : MIN_NEAR;

    private float ClippedFar(float far)
    {
        var near = ClippedNear();
        var limit = float.IsFinite(Far) ? Far : 1e6f;
        far = float.IsNaN(far) ? limit : Math.Min(far, limit);
        return Math.Max(far, near + MIN_NEAR);
    }

    private Matrix4x4 GetProjectionMatrix(float aspect, float far)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect))
        {
            aspect = 1f;
        }

        var near = ClippedNear();
        var depth = far - near;
        if (Orthographic)
        {
            return new Matrix4x4(
                1f / (_orthographicSize * aspect), 0f, 0f, 0f,
                0f, 1f / _orthographicSize, 0f, 0f,
                0f, 0f, 2f / depth, 0f,
                0f, 0f, -(far + near) / depth, 1f);
        }

        var f = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }
}
