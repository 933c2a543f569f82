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

    // The game's look: toon light in two soft bands (lit and shade, shade cooled toward the sky),
    // ambient from the sky above and the ground below, a rim of sky light round every silhouette so
    // figures stand out of the ground, a metallic look for blades (a hard highlight and a
    // reflection of sky and fog colours), a white hit flash, and linear fog by distance.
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
        uniform float flash;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -lightDir;
            vec3 toEye = normalize(viewPos - fragPosition);
            float ndl = dot(n, toLight);
            vec3 col = base.rgb;
            if (unlit < 0.5)
            {
                float hemi = clamp(n.y * 0.5 + 0.5, 0.0, 1.0);
                vec3 amb = ambient * mix(vec3(0.78, 0.74, 0.72), mix(vec3(1.0), skyColor * 1.6, 0.18), hemi);
                float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0);
                if (metallic > 0.5)
                {
                    float diffuse = max(ndl, 0.0);
                    vec3 h = normalize(toLight + toEye);
                    float highlight = pow(max(dot(n, h), 0.0), 40.0);
                    vec3 r = reflect(-toEye, n);
                    vec3 env = mix(fogColor * 0.55, skyColor, clamp(r.y * 0.5 + 0.5, 0.0, 1.0));
                    col = base.rgb * (amb * 0.45 + lightColor * diffuse * 0.55) + env * base.rgb * 0.6 + lightColor * highlight;
                }
                else
                {
                    // Two bands with a narrow soft step between them, and a faint third for faces turned far away.
                    float lit = smoothstep(0.0, 0.12, ndl);
                    float deep = smoothstep(-0.55, -0.25, ndl);
                    vec3 shade = amb * mix(0.82, 1.0, deep);
                    col = base.rgb * (shade + lightColor * (0.15 + 0.85 * lit) * 0.78);
                    col += mix(skyColor, vec3(1.0), 0.5) * rim * 0.35 * (0.4 + 0.6 * lit);
                }
            }
            col = mix(col, vec3(1.0), clamp(flash, 0.0, 1.0) * 0.85);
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
            // At the far end of the depth range, so whatever was drawn before stays in front.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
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
