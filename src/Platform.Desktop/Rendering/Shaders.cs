namespace Platform.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit surface shader (plain and instanced, textured and untextured) and the
/// gradient sky. Tuned for software GL, where the fragment shader is the cost of a frame: sun,
/// hemisphere ambient and specular are computed per vertex (exact for the flat faces of low-poly
/// geometry, whose normal is constant over a face), only texture, fog and one multiply-add run per
/// pixel. Fog stays per pixel because streets and ground are a few very large triangles.
/// </summary>
public static class Shaders
{
    // TEXTURED: the texture is fetched per pixel, so the lit colour and the additive part travel apart.
    // Untextured: the whole lit colour is finished per vertex. Few varyings keep the per-triangle setup
    // of the software rasteriser cheap (it runs on the calling thread).
    const string LitCommon = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 camPos;
        uniform vec3 emission;
        uniform vec4 surface;     // unlit, smoothness, uv scale x, uv scale y
        uniform vec2 uvOffset;
        out vec4 fragColor;       // lit colour (untextured) or colour times light (textured), alpha
        out vec3 fragView;        // camera to surface, for the fog
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        out vec3 fragAdd;
        #endif
        void shade(vec3 world, vec3 n) {
            fragView = world - camPos;
            vec4 base = colDiffuse * vertexColor;
            vec3 light, add;
            if (surface.x > 0.5) {
                light = vec3(1.0);
                add = emission;
            } else {
                vec3 l = -sunDir;
                float nl = dot(n, l);
                float ndl = max(nl, 0.0);
                // soft wrap so shaded sides are not flat
                float wrap = max((nl + 0.35) / 1.35, 0.0);
                float hemi = n.y * 0.5 + 0.5;
                vec3 amb = ambientColor * mix(groundColor, skyColor, hemi);
                vec3 h = normalize(l - normalize(fragView));
                float spec = pow(max(dot(n, h), 0.0), mix(8.0, 64.0, surface.y)) * surface.y * ndl;
                light = amb + sunColor * (0.75 * ndl + 0.25 * wrap);
                add = sunColor * spec * 0.35 + emission;
            }
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * surface.zw + uvOffset;
            fragColor = vec4(base.rgb * light, base.a);
            fragAdd = add;
        #else
            fragColor = vec4(base.rgb * light + add, base.a);
        #endif
        }
        """;

    const string PlainMain = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main() {
            shade(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string InstancedMain = """
        in mat4 instanceTransform;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            shade(world.xyz, normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal));
            gl_Position = mvp * world;
        }
        """;

    const string Textured = "#version 330\n#define TEXTURED\n", Untextured = "#version 330\n";

    public const string LitVertex = Textured + LitCommon + PlainMain;
    public const string LitVertexUntextured = Untextured + LitCommon + PlainMain;
    public const string LitVertexInstanced = Textured + LitCommon + InstancedMain;
    public const string LitVertexInstancedUntextured = Untextured + LitCommon + InstancedMain;

    const string LitFragmentHead = """
        in vec4 fragColor;
        in vec3 fragView;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        #endif
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // start, 1 / (end - start), on
        out vec4 finalColor;
        void main() {
        #ifdef TEXTURED
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 col = tex.rgb * fragColor.rgb + fragAdd;
            float a = tex.a * fragColor.a;
        #else
            vec3 col = fragColor.rgb;
            float a = fragColor.a;
        #endif
            float f = fogParams.z * clamp((sqrt(dot(fragView, fragView)) - fogParams.x) * fogParams.y, 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, f * f * (3.0 - 2.0 * f)), a);
        }
        """;

    /// <summary>Fragment shader for surfaces with a texture (pairs with <see cref="LitVertex"/> and <see cref="LitVertexInstanced"/>).</summary>
    public const string LitFragment = Textured + LitFragmentHead;

    /// <summary>Fragment shader for surfaces without a texture: no sampling (pairs with the untextured vertex shaders).</summary>
    public const string LitFragmentUntextured = Untextured + LitFragmentHead;

    /// <summary>Sky dome: drawn after the opaque geometry, on the far plane, so only uncovered pixels are shaded.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main() {
            dir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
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
            float s = max(dot(d, -sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s24 = s8 * s8 * s8;
            col += sunColor * (pow(s, 900.0) * 1.6 + s24 * 0.18 + s4 * 0.05);
            finalColor = vec4(col, 1.0);
        }
        """;
}
