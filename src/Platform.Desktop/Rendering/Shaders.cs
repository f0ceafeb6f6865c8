namespace Platform.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader (plain and instanced) and the gradient sky.</summary>
public static class Shaders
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
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // start, end, on
        uniform vec3 camPos;
        uniform vec3 emission;
        uniform vec4 surface;     // unlit, smoothness, uv scale x, uv scale y
        uniform vec2 uvOffset;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord * surface.zw + uvOffset);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 col;
            if (surface.x > 0.5) {
                col = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                vec3 l = normalize(-sunDir);
                float ndl = max(dot(n, l), 0.0);
                // soft wrap so shaded sides are not flat
                float wrap = max((dot(n, l) + 0.35) / 1.35, 0.0);
                float hemi = n.y * 0.5 + 0.5;
                vec3 amb = ambientColor * mix(groundColor, skyColor, hemi);
                vec3 v = normalize(camPos - fragPos);
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), mix(8.0, 64.0, surface.y)) * surface.y * ndl;
                col = base.rgb * (amb + sunColor * (0.75 * ndl + 0.25 * wrap)) + sunColor * spec * 0.35;
            }
            col += emission;
            float d = length(fragPos - camPos);
            float f = fogParams.z * clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(col, base.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main() {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main() {
            vec3 d = normalize(dir);
            float y = d.y;
            vec3 col = y > 0.0 ? mix(horizonColor, topColor, pow(y, 0.55)) : mix(horizonColor, groundColor, pow(min(-y * 4.0, 1.0), 0.7));
            float s = max(dot(d, normalize(-sunDir)), 0.0);
            col += sunColor * (pow(s, 900.0) * 1.6 + pow(s, 24.0) * 0.18 + pow(s, 4.0) * 0.05);
            finalColor = vec4(col, 1.0);
        }
        """;
}
