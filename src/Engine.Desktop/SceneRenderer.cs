using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws what the render registry holds: the sky, then the meshes in view of the main camera with our lighting shader
/// (opaque first, then transparent ones back to front), then particles and trails.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private const float RIM_STRENGTH = 0.22f;
    private const float COVER_MARGIN = 3f;

    // Art handed over ahead goes up in slices of this much time a frame, so a loading picture keeps its frame rate.
    private static readonly TimeSpan _preloadBudget = TimeSpan.FromMilliseconds(8);

    private static readonly LitShader.Surface _unlitSurface = new(0f, Vector3.Zero, 0f, Unlit: true);
    private static readonly Vector4 _noFade = new(0f, 0f, 0f, 1f);
    private static readonly Vector3 _defaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private readonly Runtime _runtime;
    private readonly GpuMeshCache _meshes = new();
    private readonly SkyCache _skyCache = new();
    private readonly GpuTextureCache _textures;
    private readonly LitShader _shader = new();
    private readonly SoftDotShader _dots = new();
    private readonly List<MeshRenderer> _visible = new();
    private readonly List<SortedDraw> _opaque = new();
    private readonly List<SortedDraw> _transparent = new();
    private readonly StillMeshBatches _still = new();
    private readonly List<StillMeshBatches.PieceDraw> _pieces = new();
    private readonly Comparison<SortedDraw> _nearestFirst = static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    private readonly Comparison<SortedDraw> _farthestFirst = static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order);
    private readonly RlTexture _softDot;
    private readonly GpuPreloader _preloader;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Vector3 _cameraPosition;
    private Vector2 _screenSize;
    private Vector3 _cameraForward;
    private Vector3 _cameraRight;
    private Vector3 _cameraUp;
    private Texture2D? _checkedSky;
    private int _checkedSkyVersion;
    private bool _skyOpaque;

    public SceneRenderer(Runtime runtime, GpuTextureCache textures)
    {
        _runtime = runtime;
        _textures = textures;
        _softDot = MakeSoftDot();
        _preloader = new GpuPreloader(textures, _meshes, _shader);
        _preloader.WarmStates();
        _preloader.WarmDots(_dots);
    }

    /// <summary>Times the parts of the scene when profiling is on.</summary>
    public FrameProfiler? Profiler { get; init; }

    /// <summary>The window-wide backdrop folded into this frame's scene, if any.</summary>
    public BackdropFold? Fold { get; init; }

    // The folded backdrop's shade, none while nothing folds the scene.
    private Vector4 FoldFade => Fold is { FoldedIndex: >= 0 } fold ? fold.Fade : _noFade;

    /// <summary>The UI's opaque rectangles this frame: a mesh wholly behind one is not drawn.</summary>
    public OpaqueCovers? Covers { get; init; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Gets the GL's first use of the sky's and the fold's states out of the way (see <see cref="GpuPreloader"/>).</summary>
    public void WarmFold()
    {
        if (Fold is not null)
        {
            _preloader.WarmFold(Fold);
        }
    }

    public void Draw()
    {
        DrawnMeshes = 0;
        _preloader.Run(_preloadBudget);
        var registry = RenderRegistry.Get(_runtime);
        var camera = registry.MainCamera;
        DrawBackground(registry.Sky, camera);
        Profiler?.Mark(FramePhase.SKY);
        if (camera is null)
        {
            return;
        }

        ReserveCoveredPixels();

        var aspect = camera.Aspect;
        _cameraPosition = camera.Transform.Position;
        _cameraForward = camera.Transform.Forward;
        _cameraRight = camera.Transform.Right;
        _cameraUp = camera.Transform.Up;
        _view = camera.GetViewMatrix();
        _projection = camera.GetProjectionMatrix(aspect);
        _screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        BeginCamera(_view, _projection);
        try
        {
            _shader.Begin(_view, _projection);
            try
            {
                _shader.SetFade(Fold?.Fade ?? _noFade);
                SetFrameLighting(registry.MainLight);
                DrawMeshes(registry, camera);
            }
            finally
            {
                _shader.End();
            }

            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            try
            {
                DrawParticles(registry);
                Fold?.Begin();
                DrawTrails(registry);
                Fold?.End();
                Rlgl.DrawRenderBatchActive();
                Profiler?.Mark(FramePhase.EFFECTS);
            }
            finally
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
            }
        }
        finally
        {
            Raylib.EndMode3D();
        }

        _meshes.EndFrame();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _still.Dispose();
        _skyCache.Dispose();
        Raylib.UnloadTexture(_softDot);
        _dots.Dispose();
        _shader.Dispose();
    }

    // Our camera maps its right to the screen's right and its forward into the screen, with depth −w..w as OpenGL
    // wants; its matrices use row vectors, raylib's column vectors, hence the transposes.
    private static void BeginCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        // Whatever is still queued was meant for the 2D matrices, so it must be drawn before they
        // are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection for EndMode3D to restore; SetMatrixProjection below overwrites
        // the current one.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private void DrawBackground(SkyGradient? sky, Camera? camera)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (sky is null)
        {
            Raylib.ClearBackground(Faded((camera?.BackgroundColor ?? Color.Black).ToRaylib()));
            return;
        }

        if (sky.Texture is { } picture)
        {
            var texture = _textures.Get(picture);
            // An opaque picture over the whole window needs no blending: with a software GL, blending the
            // window's every pixel costs as much again.
            var opaque = sky.Tint.A >= 1f && IsOpaque(picture);
            void DrawPicture()
            {
                if (opaque)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                }

                Raylib.DrawTexturePro(
                    texture,
                    new Rectangle(0, 0, texture.Width, texture.Height),
                    new Rectangle(0, 0, width, height),
                    Vector2.Zero,
                    0f,
                    sky.Tint.ToRaylib());
                if (opaque)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
            }

            var fade = FoldFade;
            if (opaque && _skyCache.TryCopy(texture.Id, picture.Version, sky.Tint.ToRaylib(), fade, width, height, DrawPicture))
            {
                return;
            }

            Fold?.Begin();
            try
            {
                Raylib.ClearBackground(Faded(sky.Bottom.ToRaylib()));
                DrawPicture();
                Rlgl.DrawRenderBatchActive();
            }
            finally
            {
                Fold?.End();
            }

            return;
        }

        Fold?.Begin();
        try
        {
            Raylib.ClearBackground(Faded(sky.Bottom.ToRaylib()));
            Raylib.DrawRectangleGradientV(0, 0, width, height, sky.Top.ToRaylib(), sky.Bottom.ToRaylib());
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Fold?.End();
        }
    }

    // The UI's opaque panels paint over the scene wherever they lie, so their pixels (less the smoothing margin) get
    // the nearest depth before the scene is drawn: the depth test then turns away a partly hidden tower's fragments
    // there before they are shaded. Nothing of the sky drawn beneath changes.
    private void ReserveCoveredPixels()
    {
        if (Covers is not { Count: > 0 } covers)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        try
        {
            Rlgl.SetTexture(_textures.White.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            for (var i = 0; i < covers.Count; i++)
            {
                var (min, max) = covers[i];
                min += new Vector2(COVER_MARGIN);
                max -= new Vector2(COVER_MARGIN);
                if (max.X <= min.X || max.Y <= min.Y)
                {
                    continue;
                }

                // Depth 0 of the window's own projection (near 0, far 1) is as near as a pixel gets.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Vertex3f(min.X, min.Y, 0f);
                Rlgl.Vertex3f(min.X, max.Y, 0f);
                Rlgl.Vertex3f(max.X, max.Y, 0f);
                Rlgl.Vertex3f(max.X, min.Y, 0f);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthTest();
        }
    }

    private Raylib_cs.Color Faded(Raylib_cs.Color color) => Fold?.Apply(color) ?? color;

    // Looked at once per version of the picture.
    private bool IsOpaque(Texture2D picture)
    {
        if (!ReferenceEquals(picture, _checkedSky) || picture.Version != _checkedSkyVersion)
        {
            _checkedSky = picture;
            _checkedSkyVersion = picture.Version;
            _skyOpaque = true;
            var pixels = picture.Pixels;
            for (var i = 3; i < pixels.Length; i += 4)
            {
                if (pixels[i] != 255)
                {
                    _skyOpaque = false;
                    break;
                }
            }
        }

        return _skyOpaque;
    }

    private void SetFrameLighting(DirectionalLight? light)
    {
        Vector3 direction;
        Vector3 color;
        Vector3 skyAmbient;
        Vector3 groundAmbient;
        if (light is null)
        {
            direction = _defaultLightDirection;
            color = new Vector3(1f, 0.97f, 0.92f);
            skyAmbient = new Vector3(0.55f, 0.58f, 0.65f);
            groundAmbient = new Vector3(0.3f, 0.28f, 0.26f);
        }
        else
        {
            direction = light.Direction;
            // Intensity scales only the direct light: at 2 the light's colour doubles while both
            // ambient colours stay as they are.
            color = light.Color.ToVector3() * light.Intensity;
            skyAmbient = light.AmbientColor.ToVector3();
            groundAmbient = light.GroundAmbientColor.ToVector3();
        }

        _shader.SetFrame(direction, color, skyAmbient, groundAmbient, _cameraPosition);
    }

    private void DrawMeshes(RenderRegistry registry, Camera camera)
    {
        registry.QueryVisible(camera, _visible);
        _opaque.Clear();
        _transparent.Clear();
        for (var i = 0; i < _visible.Count; i++)
        {
            var renderer = _visible[i];
            if (IsBehindUi(renderer.WorldBounds))
            {
                continue;
            }

            var depth = Vector3.Dot(renderer.WorldBounds.Center - _cameraPosition, _cameraForward);
            (renderer.Material is { Transparent: true } ? _transparent : _opaque).Add(new SortedDraw(renderer, depth, i));
        }

        // Nearest first: the depth test then turns away what is hidden behind before it is shaded, and the blocks of a
        // tower hide most of each other.
        _opaque.Sort(_nearestFirst);
        _still.Take(_opaque, _pieces);
        var next = 0;
        foreach (var draw in _opaque)
        {
            for (; next < _pieces.Count && _pieces[next].Depth <= draw.Depth; next++)
            {
                DrawPiece(_pieces[next].Piece);
            }

            DrawMesh(draw.Renderer.Mesh!, draw.Renderer.Material, Color.White, draw.Renderer.Transform.LocalToWorldMatrix);
        }

        for (; next < _pieces.Count; next++)
        {
            DrawPiece(_pieces[next].Piece);
        }

        _opaque.Clear();
        _pieces.Clear();
        Profiler?.Mark(FramePhase.OPAQUE);
        if (_transparent.Count == 0)
        {
            Profiler?.Mark(FramePhase.TRANSPARENT);
            return;
        }

        // Transparent surfaces test depth but leave it alone, so the ones behind still show through.
        _transparent.Sort(_farthestFirst);
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var draw in _transparent)
            {
                DrawMesh(draw.Renderer.Mesh!, draw.Renderer.Material, Color.White, draw.Renderer.Transform.LocalToWorldMatrix);
            }
        }
        finally
        {
            Rlgl.EnableDepthMask();
        }

        _transparent.Clear();
        Profiler?.Mark(FramePhase.TRANSPARENT);
    }

    // Whole pixels of margin keep a smoothing pass next to a cover's edge reading the same scene.
    private bool IsBehindUi(in Bounds bounds)
    {
        if (Covers is not { Count: > 0 } covers)
        {
            return false;
        }

        var viewProjection = _view * _projection;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var point = new Vector3(
                (corner & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
            if (!(clip.W > 1e-4f))
            {
                return false;
            }

            var screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * _screenSize.X, (0.5f - clip.Y / clip.W * 0.5f) * _screenSize.Y);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }

        return covers.Hides(min, max, -1, COVER_MARGIN);
    }

    // Runs between the shader's Begin and End.
    private void DrawMesh(Mesh mesh, Material? material, Color tint, in Matrix4x4 world)
    {
        // A mesh the cache cannot supply is skipped and not counted in DrawnMeshes.
        if (!_meshes.TryGet(mesh, out var uploaded))
        {
            return;
        }

        var color = (material?.Color ?? Color.White).Multiply(tint);
        // A missing material counts as opaque too. Alpha is forced to 1 there, so a particle tint
        // with alpha 0.5 still draws solid unless its material is transparent.
        if (material is not { Transparent: true })
        {
            color = color with { A = 1f };
        }

        // Fetching a texture may upload it, which binds it in GL behind the shader's back. A
        // changed upload count reveals that, and the shader then drops its idea of which texture
        // is bound.
        var uploads = _textures.Uploads;
        var texture = material?.Texture is { } picture ? _textures.Get(picture) : _textures.White;
        if (uploads != _textures.Uploads)
        {
            _shader.ForgetTexture();
        }

        // Without a material the surface is lit, with glossiness 0.3 and no emission.
        var surface = material is { Unlit: true }
            ? _unlitSurface
            : new LitShader.Surface(material?.Glossiness ?? 0.3f, material?.EmissionColor.ToVector3() ?? Vector3.Zero, RIM_STRENGTH, Unlit: false);
        _shader.Draw(uploaded, world, color.ToRaylib(), texture.Id, surface);
        DrawnMeshes++;
    }

    // A merged piece of still meshes: already in world space, its colours in the vertices.
    private void DrawPiece(StillMeshBatches.Piece piece)
    {
        piece.Upload();
        if (!piece.Drawable)
        {
            return;
        }

        var look = piece.Look;
        var uploads = _textures.Uploads;
        var texture = look.Texture is { } picture ? _textures.Get(picture) : _textures.White;
        if (uploads != _textures.Uploads)
        {
            _shader.ForgetTexture();
        }

        var surface = look.Unlit ? _unlitSurface : new LitShader.Surface(look.Glossiness, look.Emission.ToVector3(), RIM_STRENGTH, Unlit: false);
        _shader.Draw(piece.Mesh, Matrix4x4.Identity, Raylib_cs.Color.White, texture.Id, surface);
        DrawnMeshes++;
    }
}
