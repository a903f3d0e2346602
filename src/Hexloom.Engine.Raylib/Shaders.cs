namespace Hexloom.Engine.Raylib;

/// <summary>What a lit-shader variant leaves out or keeps; each flag drops work the surface does not need.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    /// <summary>Samples the albedo texture with offset and scale.</summary>
    Textured = 1,
    /// <summary>Multiplies by the mesh's vertex colours.</summary>
    VertexColors = 2,
    /// <summary>Applies the directional and ambient light (off for unlit surfaces).</summary>
    Lighting = 4,
    /// <summary>Blends towards the fog colour by distance from the camera.</summary>
    Fog = 8,
    All = Textured | VertexColors | Lighting | Fog,
}

/// <summary>
/// GLSL 330 sources of the standard shaders. Lighting and fog are computed in engine world space.
/// Under a software renderer every interpolated value costs per triangle, so variants carry only the
/// varyings they use.
/// </summary>
internal static class Shaders
{
    public static string LitVertex => Vertex(LitFeatures.All);
    public static string LitFragment => Fragment(LitFeatures.All);

    private static string Defines(LitFeatures f) =>
        "#version 330\n"
        + (f.HasFlag(LitFeatures.Textured) ? "#define TEXTURED\n" : "")
        + (f.HasFlag(LitFeatures.VertexColors) ? "#define VERTEX_COLORS\n" : "")
        + (f.HasFlag(LitFeatures.Lighting) ? "#define LIGHTING\n" : "")
        + (f.HasFlag(LitFeatures.Fog) ? "#define FOG\n" : "");

    public static string Vertex(LitFeatures f) => Defines(f) + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        #ifdef FOG
        uniform mat4 matModel;
        out vec3 fragPosition;
        #endif
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        #endif
        #ifdef LIGHTING
        in vec3 vertexNormal;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        #endif
        #ifdef VERTEX_COLORS
        in vec4 vertexColor;
        out vec4 fragColor;
        #endif
        void main()
        {
        #ifdef FOG
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
        #endif
        #ifdef LIGHTING
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
        #ifdef VERTEX_COLORS
            fragColor = vertexColor;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string Fragment(LitFeatures f) => Defines(f) + """
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float opacity;
        #ifdef FOG
        in vec3 fragPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 camPos;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef LIGHTING
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #endif
        #ifdef VERTEX_COLORS
        in vec4 fragColor;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse;
        #ifdef TEXTURED
            albedo *= texture(texture0, fragTexCoord);
        #endif
        #ifdef VERTEX_COLORS
            albedo *= fragColor;
        #endif
            vec3 rgb = albedo.rgb;
        #ifdef LIGHTING
            vec3 n = normalize(fragNormal);
            // Engine front faces reach GL clockwise, which GL calls back-facing.
            if (gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            // A little wrap keeps the shadowed sides of low-poly shapes readable.
            float wrap = ndl * 0.85 + 0.15 * (dot(n, -lightDir) * 0.5 + 0.5);
            rgb *= ambient + lightColor * wrap;
        #endif
            rgb += emission;
        #ifdef FOG
            float d = distance(fragPosition, camPos);
            float f = fogOn * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, f);
        #endif
            finalColor = vec4(rgb, albedo.a * opacity);
        }
        """;
}
