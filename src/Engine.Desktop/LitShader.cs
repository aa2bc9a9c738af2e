using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Our lighting shader: one directional light, hemisphere ambient, Blinn-Phong highlight, a soft rim and emission.</summary>
internal sealed class LitShader : IDisposable
{
    // How far the diffuse light wraps past the terminator; the same value as WRAP in the fragment shader.
    private const float WRAP = 0.1f;

    private const string VERTEX_SOURCE = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FRAGMENT_SOURCE = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float exposure;
        uniform vec3 viewPosition;
        uniform float glossiness;
        uniform vec3 emission;
        uniform float rimStrength;
        uniform float unlit;
        uniform vec4 fade;

        out vec4 finalColor;

        const float WRAP = 0.1;

        // Highlights and glow roll off softly towards white instead of clipping flat.
        vec3 rollOff(vec3 c)
        {
            const float knee = 0.9;
            vec3 over = max(c - knee, 0.0);
            return min(c, knee) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5)
            {
                finalColor = vec4(base.rgb * fade.a + fade.rgb, base.a);
                return;
            }

            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDirection);
            vec3 v = normalize(viewPosition - fragPosition);

            float ndl = dot(n, l);
            // A wrapped diffuse keeps the shadow side from going flat.
            float diffuse = clamp((ndl + WRAP) / (1.0 + WRAP), 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);

            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 160.0, glossiness * glossiness);
            float specular = pow(max(dot(n, h), 0.0), shininess) * glossiness * smoothstep(0.0, 0.2, ndl);

            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * rimStrength;

            // Exposed so that a face looking straight up comes out in its own colour: tops keep the hue of the block and
            // the sides fall off from there instead of every face clipping to the same bright value.
            vec3 color = (base.rgb * (ambient + lightColor * diffuse)
                + lightColor * specular * 0.6
                + (skyAmbient + lightColor * 0.5) * rim) * exposure
                + emission;
            finalColor = vec4(rollOff(color) * fade.a + fade.rgb, base.a);
        }
        """;

    private readonly int _mvp;
    private readonly int _model;
    private readonly int _normal;
    private readonly int _diffuse;
    private readonly int _sampler;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _skyAmbient;
    private readonly int _groundAmbient;
    private readonly int _exposure;
    private readonly int _viewPosition;
    private readonly int _glossiness;
    private readonly int _emission;
    private readonly int _rimStrength;
    private readonly int _unlit;
    private readonly int _fade;

    // What the program already holds, so a draw only sends what changed; uniforms stay with the program between frames.
    private Vector4 _sentDiffuse = new(float.NaN);
    private Surface _sentSurface;
    private bool _surfaceSent;
    private uint _boundTexture;
    private Matrix4x4 _viewProjection;
    private bool _drawing;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VERTEX_SOURCE, FRAGMENT_SOURCE);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Error("Lit shader failed to compile; meshes are drawn unlit");
            unsafe
            {
                Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            }
        }

        _mvp = Location("mvp");
        _model = Location("matModel");
        _normal = Location("matNormal");
        _diffuse = Location("colDiffuse");
        _sampler = Location("texture0");
        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _skyAmbient = Location("skyAmbient");
        _groundAmbient = Location("groundAmbient");
        _exposure = Location("exposure");
        _viewPosition = Location("viewPosition");
        _glossiness = Location("glossiness");
        _emission = Location("emission");
        _rimStrength = Location("rimStrength");
        _unlit = Location("unlit");
        _fade = Location("fade");
        if (_fade >= 0)
        {
            // A fresh uniform is all zeros, which would fade everything to black.
            Rlgl.EnableShader(Shader.Id);
            SetFade(new Vector4(0f, 0f, 0f, 1f));
            Rlgl.DisableShader();
        }
    }

    public Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>
    /// Binds the program for a run of mesh draws. Raylib's DrawMesh binds and unbinds the program and its texture around
    /// every mesh and resends every value; here the program stays bound and a draw sends its matrices and what changed.
    /// </summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(Shader.Id);
        _viewProjection = view * projection;
        _boundTexture = 0;
        _drawing = true;
        if (_sampler >= 0)
        {
            var slot = 0;
            unsafe
            {
                Rlgl.SetUniform(_sampler, &slot, (int)ShaderUniformDataType.Int, 1);
            }
        }
    }

    /// <summary>Gives the GL back to raylib's batch.</summary>
    public void End()
    {
        if (!_drawing)
        {
            return;
        }

        _drawing = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundTexture = 0;
    }

    /// <summary>Forgets which texture is bound, after something else (an upload) bound its own.</summary>
    public void ForgetTexture() => _boundTexture = 0;

    /// <summary>Per-frame values: light, ambient and camera. Call between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 viewPosition)
    {
        Set(_lightDirection, lightDirection);
        Set(_lightColor, lightColor);
        Set(_skyAmbient, skyAmbient);
        Set(_groundAmbient, groundAmbient);
        Set(_exposure, Exposure(lightDirection, lightColor, skyAmbient));
        Set(_viewPosition, viewPosition);
    }

    /// <summary>
    /// The scale that brings a face looking straight up to its own colour under this light; never above 1, so a dim
    /// scene stays dim.
    /// </summary>
    /// <summary>What each surface's colour becomes, rgb × w + xyz, while a window-wide backdrop is folded into the
    /// scene (see <see cref="BackdropFold"/>); call between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public unsafe void SetFade(Vector4 fade)
    {
        if (_fade >= 0)
        {
            Rlgl.SetUniform(_fade, &fade, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public static float Exposure(Vector3 lightDirection, Vector3 lightColor, Vector3 skyAmbient)
    {
        var length = lightDirection.Length();
        var up = length > 1e-6f ? -lightDirection.Y / length : 0f;
        var diffuse = Math.Clamp((up + WRAP) / (1f + WRAP), 0f, 1f);
        var top = skyAmbient + lightColor * diffuse;
        var luma = 0.299f * top.X + 0.587f * top.Y + 0.114f * top.Z;
        return luma > 1f ? 1f / luma : 1f;
    }

    /// <summary>Draws an uploaded mesh with our row-vector world matrix, a colour, a texture and surface values.</summary>
    public unsafe void Draw(in Raylib_cs.Mesh mesh, in Matrix4x4 world, Raylib_cs.Color color, uint texture, in Surface surface)
    {
        // Raylib's matrices use column vectors, ours row vectors: send the transposes. The normal matrix, the inverse
        // transpose of the model matrix in raylib's terms, is then just our inverse.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(world * _viewProjection));
        if (_model >= 0)
        {
            Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(world));
        }

        if (_normal >= 0)
        {
            Rlgl.SetUniformMatrix(_normal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
        }

        var diffuse = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        if (_diffuse >= 0 && diffuse != _sentDiffuse)
        {
            _sentDiffuse = diffuse;
            Rlgl.SetUniform(_diffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        }

        if (!_surfaceSent || !surface.Equals(_sentSurface))
        {
            _surfaceSent = true;
            _sentSurface = surface;
            Set(_unlit, surface.Unlit ? 1f : 0f);
            Set(_glossiness, surface.Glossiness);
            Set(_emission, surface.Emission);
            Set(_rimStrength, surface.RimStrength);
        }

        if (texture != _boundTexture)
        {
            _boundTexture = texture;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
        }

        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
    }

    public void Dispose()
    {
        if (IsValid)
        {
            Raylib.UnloadShader(Shader);
        }
    }

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    private static unsafe void Set(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static unsafe void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>A material's lighting values as the shader takes them.</summary>
    public readonly record struct Surface(float Glossiness, Vector3 Emission, float RimStrength, bool Unlit);
}
