namespace Engine.Desktop;

/// <summary>The vertex stage of the screen-space passes: positions through the model-view-projection, texture
/// coordinates and colours handed on unchanged.</summary>
internal static class FlatVertexShader
{
    public const string SOURCE = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
