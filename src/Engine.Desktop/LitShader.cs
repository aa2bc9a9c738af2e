using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Our lighting shader: one directional light, hemisphere ambient, Blinn-Phong highlight, a soft rim and emission.</summary>
internal sealed class LitShader : IDisposable
{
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
        uniform vec3 viewPosition;
        uniform float glossiness;
        uniform vec3 emission;
        uniform float rimStrength;
        uniform float unlit;

        out vec4 finalColor;

        // Bright sunlit tops roll off softly towards white instead of clipping flat.
        vec3 rollOff(vec3 c)
        {
            const float knee = 0.8;
            vec3 over = max(c - knee, 0.0);
            return min(c, knee) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5)
            {
                finalColor = base;
                return;
            }

            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDirection);
            vec3 v = normalize(viewPosition - fragPosition);

            float ndl = dot(n, l);
            // A slightly wrapped diffuse keeps the shadow side from going flat.
            float diffuse = clamp((ndl + 0.15) / 1.15, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);

            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 160.0, glossiness * glossiness);
            float specular = pow(max(dot(n, h), 0.0), shininess) * glossiness * smoothstep(0.0, 0.2, ndl);

            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rimStrength;

            vec3 color = base.rgb * (ambient + lightColor * diffuse)
                + lightColor * specular * 0.6
                + (skyAmbient + lightColor * 0.5) * rim
                + emission;
            finalColor = vec4(rollOff(color), base.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _skyAmbient;
    private readonly int _groundAmbient;
    private readonly int _viewPosition;
    private readonly int _glossiness;
    private readonly int _emission;
    private readonly int _rimStrength;
    private readonly int _unlit;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VERTEX_SOURCE, FRAGMENT_SOURCE);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Error("Lit shader failed to compile; meshes are drawn unlit");
        }

        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _skyAmbient = Location("skyAmbient");
        _groundAmbient = Location("groundAmbient");
        _viewPosition = Location("viewPosition");
        _glossiness = Location("glossiness");
        _emission = Location("emission");
        _rimStrength = Location("rimStrength");
        _unlit = Location("unlit");
    }

    public Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>Per-frame values: light, ambient and camera.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 viewPosition)
    {
        Set(_lightDirection, lightDirection);
        Set(_lightColor, lightColor);
        Set(_skyAmbient, skyAmbient);
        Set(_groundAmbient, groundAmbient);
        Set(_viewPosition, viewPosition);
    }

    /// <summary>Per-material values; colour and texture travel in the raylib material.</summary>
    public void SetSurface(float glossiness, Vector3 emission, float rimStrength, bool unlit)
    {
        Set(_unlit, unlit ? 1f : 0f);
        Set(_glossiness, glossiness);
        Set(_emission, emission);
        Set(_rimStrength, rimStrength);
    }

    public void Dispose()
    {
        if (IsValid)
        {
            Raylib.UnloadShader(Shader);
        }
    }

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    private void Set(int location, float value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
        }
    }

    private void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }
}
