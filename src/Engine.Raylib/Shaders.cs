namespace Bladewalk.Engine.Raylib;

/// <summary>GLSL 330 sources of the scene and sky shaders (raylib's default attribute and uniform names).</summary>
internal static class Shaders
{
    public const string SceneVertex = """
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

    // Directional light + ambient, the material tint (colDiffuse), a metallic look (a sharp highlight
    // and a reflection of sky and fog colours) and linear fog by distance from the eye.
    public const string SceneFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform vec3 skyColor;
        uniform float metallic;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -lightDir;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 col = base.rgb;
            if (unlit < 0.5)
            {
                col = base.rgb * (ambient + lightColor * diffuse);
                if (metallic > 0.5)
                {
                    vec3 toEye = normalize(viewPos - fragPosition);
                    vec3 h = normalize(toLight + toEye);
                    float highlight = pow(max(dot(n, h), 0.0), 40.0);
                    vec3 r = reflect(-toEye, n);
                    vec3 env = mix(fogColor * 0.55, skyColor, clamp(r.y * 0.5 + 0.5, 0.0, 1.0));
                    col = base.rgb * (ambient * 0.45 + lightColor * diffuse * 0.55) + env * base.rgb * 0.6 + lightColor * highlight;
                }
            }
            if (fogRange.z > 0.5)
            {
                float dist = length(viewPos - fragPosition);
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Tint overhead, melting into the fog colour at the horizon so distant ground and sky meet.
    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform vec3 skyTint;
        uniform vec3 horizonColor;
        out vec4 finalColor;
        void main()
        {
            float h = normalize(direction).y;
            float t = smoothstep(-0.02, 0.45, h);
            finalColor = vec4(mix(horizonColor, skyTint, t), 1.0);
        }
        """;
}
