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
    /// <summary>
    /// Light and colour worked out at the corners and carried across the face: exact for faceted single-sided surfaces
    /// (one normal per face) and for unlit ones, and a fraction of the per-pixel work.
    /// </summary>
    VertexLight = 16,
    /// <summary>With <see cref="VertexLight"/>: the fog's distance taken at the corners too (for faces small beside the fog's depth).</summary>
    VertexFog = 32,
    /// <summary>Posed in the vertex shader from the bind pose, two bones a vertex (see <see cref="Shaders.MaxBones"/>).</summary>
    Skinned = 64,
    All = Textured | VertexColors | Lighting | Fog | VertexLight | VertexFog | Skinned,
}

/// <summary>
/// GLSL 330 sources of the standard shaders. Lighting and fog are computed in engine world space.
/// Under a software renderer every interpolated value costs per triangle, so variants carry only the
/// varyings they use.
/// </summary>
internal static class Shaders
{
    public static string LitVertex => Vertex(LitFeatures.All & ~LitFeatures.Skinned);
    public static string LitFragment => Fragment(LitFeatures.All & ~LitFeatures.Skinned);

    /// <summary>Bone matrices one skinned draw takes.</summary>
    public const int MaxBones = 48;

    private static string Defines(LitFeatures f) =>
        "#version 330\n"
        + (f.HasFlag(LitFeatures.Textured) ? "#define TEXTURED\n" : "")
        + (f.HasFlag(LitFeatures.VertexColors) ? "#define VERTEX_COLORS\n" : "")
        + (f.HasFlag(LitFeatures.Lighting) ? "#define LIGHTING\n" : "")
        + (f.HasFlag(LitFeatures.Fog) ? "#define FOG\n" : "")
        + (f.HasFlag(LitFeatures.VertexFog) ? "#define VERTEX_FOG\n" : "")
        + (f.HasFlag(LitFeatures.Skinned) ? "#define SKINNED\n" : "");

    // The CPU's skinning, in the shader: the two bones' matrices blended (the first alone when the second weighs
    // nothing), the position and normal through it, the normal made unit again. The matrices arrive as the engine
    // holds them (row vectors), so vectors multiply from the left. Locations 7 and 8 are where raylib puts the
    // mesh's bone ids and weights.
    private static readonly string SkinPrologue = $"#define MAX_BONES {MaxBones}\n" + """
        layout(location = 7) in vec4 vertexBoneIds;
        layout(location = 8) in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[MAX_BONES];
        mat4 skinMatrix()
        {
            mat4 m0 = boneMatrices[int(vertexBoneIds.x)];
            if (vertexBoneWeights.y == 0.0) return m0;
            return m0 * vertexBoneWeights.x + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y;
        }
        vec3 skinNormal(mat4 m, vec3 n)
        {
            vec3 s = (vec4(n, 0.0) * m).xyz;
            float len2 = dot(s, s);
            return len2 > 1e-20 ? s * (1.0 / sqrt(len2)) : n;
        }

        """;

    public static string Vertex(LitFeatures f) => VertexDefines(f) + (f.HasFlag(LitFeatures.VertexLight) ? CornerVertex : PixelVertex);

    private static string VertexDefines(LitFeatures f) => Defines(f) + (f.HasFlag(LitFeatures.Skinned) ? SkinPrologue : "");

    private const string PixelVertex = """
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
        #ifdef SKINNED
            mat4 skin = skinMatrix();
            vec3 position = (vec4(vertexPosition, 1.0) * skin).xyz;
        #else
            vec3 position = vertexPosition;
        #endif
        #ifdef FOG
            fragPosition = vec3(matModel * vec4(position, 1.0));
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
        #endif
        #ifdef LIGHTING
        #ifdef SKINNED
            vec3 normal = skinNormal(skin, vertexNormal);
        #else
            vec3 normal = vertexNormal;
        #endif
            fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
        #endif
        #ifdef VERTEX_COLORS
            fragColor = vertexColor;
        #endif
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    public static string Fragment(LitFeatures f) => f.HasFlag(LitFeatures.VertexLight) ? Defines(f) + CornerFragment : Defines(f) + """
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

    // The per-corner variant: albedo × light (+ emission when untextured) is one interpolated colour, and the fog
    // one interpolated factor (or the position, for faces too large for a corner distance), clamped per pixel.
    private const string CornerVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        #ifdef FOG
        uniform mat4 matModel;
        #ifdef VERTEX_FOG
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 camPos;
        out float fragFog;
        #else
        out vec3 fragPosition;
        #endif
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
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #endif
        #ifdef VERTEX_COLORS
        in vec4 vertexColor;
        #endif
        out vec4 fragColor;
        void main()
        {
        #ifdef SKINNED
            mat4 skin = skinMatrix();
            vec3 position = (vec4(vertexPosition, 1.0) * skin).xyz;
        #else
            vec3 position = vertexPosition;
        #endif
            vec4 c = colDiffuse;
        #ifdef VERTEX_COLORS
            c *= vertexColor;
        #endif
        #ifdef LIGHTING
        #ifdef SKINNED
            vec3 normal = skinNormal(skin, vertexNormal);
        #else
            vec3 normal = vertexNormal;
        #endif
            // Only single-sided surfaces come here: what is drawn are engine front faces, normals as given.
            vec3 n = normalize(vec3(matNormal * vec4(normal, 0.0)));
            float d = dot(n, -lightDir);
            float wrap = max(d, 0.0) * 0.85 + 0.15 * (d * 0.5 + 0.5);
            c.rgb *= ambient + lightColor * wrap;
        #endif
        #ifndef TEXTURED
            c.rgb += emission;
        #else
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
        #endif
            fragColor = c;
        #ifdef FOG
        #ifdef VERTEX_FOG
            float dist = distance(vec3(matModel * vec4(position, 1.0)), camPos);
            // Unclamped, so the clamp per pixel keeps the fog's start and end where they are.
            fragFog = fogOn * (dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001);
        #else
            fragPosition = vec3(matModel * vec4(position, 1.0));
        #endif
        #endif
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    private const string CornerFragment = """
        in vec4 fragColor;
        uniform float opacity;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec3 emission;
        #endif
        #ifdef FOG
        uniform vec3 fogColor;
        #ifdef VERTEX_FOG
        in float fragFog;
        #else
        in vec3 fragPosition;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 camPos;
        #endif
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
        #ifdef TEXTURED
            vec4 t = texture(texture0, fragTexCoord);
            c = vec4(c.rgb * t.rgb + emission, c.a * t.a);
        #endif
            vec3 rgb = c.rgb;
        #ifdef FOG
        #ifdef VERTEX_FOG
            rgb = mix(rgb, fogColor, clamp(fragFog, 0.0, 1.0));
        #else
            float d = distance(fragPosition, camPos);
            rgb = mix(rgb, fogColor, fogOn * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0));
        #endif
        #endif
            finalColor = vec4(rgb, c.a * opacity);
        }
        """;
}
