namespace Hexloom.Engine.Raylib;

/// <summary>GLSL 330 sources of the standard shaders. Lighting and fog are computed in engine world space.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float opacity;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 camPos;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Engine front faces reach GL clockwise, which GL calls back-facing.
            if (gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            // A little wrap keeps the shadowed sides of low-poly shapes readable.
            float wrap = ndl * 0.85 + 0.15 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec3 light = mix(vec3(1.0), ambient + lightColor * wrap, lit);
            vec3 rgb = albedo.rgb * light + emission;
            float d = distance(fragPosition, camPos);
            float f = fogOn * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, f);
            finalColor = vec4(rgb, albedo.a * opacity);
        }
        """;
}
