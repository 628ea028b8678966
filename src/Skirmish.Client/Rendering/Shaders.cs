/*
 * Holds the GLSL text for drawing lit surfaces and the sky, and assembles the variants whose text
 * depends on a number or a switch. A lit program pairs one of two vertex stages, with one matrix
 * set per draw or a palette of them, with a fragment stage from LitFragmentFor; both vertex stages
 * write the same four outputs, which the fragment stage reads by name. SlotsFor turns a light
 * count into the slot count for LitFragmentFor, so few variants are needed. The lit and sky
 * fragment stages do not normalise sunDir, so it must arrive at unit length.
 */
namespace Skirmish.Client.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader and the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// LitFragment spells out its three light arrays as 8 long, so this number and those must
    /// change together; a higher value here alone would allow calls with indices past their end.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// The normal goes through matNormal with w = 0, so a translation in that matrix cannot shift
    /// it, and is normalised again because the matrix may scale it.
    /// </summary>
    public const string LitVertex = """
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
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Parts per palette draw; the matching engine limit.</summary>
    public const int PaletteSize = Skirmish.Engine.Rendering.PaletteBatch.MaxMembers;

    // The lit vertex stage for merged rigid parts: each vertex takes its part's matrices from the palette by the index in its second texture coordinate.
    public static readonly string LitPaletteVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 palette[{{PaletteSize}}];
        uniform mat4 paletteNormal[{{PaletteSize}}];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            int part = int(vertexTexCoord2.x + 0.5);
            vec4 world = palette[part] * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(paletteNormal[part] * vec4(vertexNormal, 0.0)));
            gl_Position = viewProj * world;
        }
        """;

    // The sky sits on the far plane (z = w), so drawn after the scene it only fills pixels nothing else covered.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>Light slots a lit program is built with; a draw uses the smallest that holds its lights, the rest of the slots lit by nothing.</summary>
    public static readonly int[] LightSlots = [0, 1, 2, 3, 4, 6, MaxLights];

    /// <summary>The slots of <see cref="LightSlots"/> that hold <paramref name="lights"/>.</summary>
    public static int SlotsFor(int lights)
    {
        // The first match is the smallest only because LightSlots ascends: 5 lights get 6 slots, 7
        // get 8, and 0 gets the program with no light calls.
        foreach (int s in LightSlots)
            if (s >= lights) return s;
        // More lights than MaxLights still get 8 slots, so one draw can be lit by 8 at the most.
        return MaxLights;
    }

    /// <summary>
    /// The lit fragment shader, with highlights or (cheaper, for the lowest level) without, for
    /// <paramref name="lightSlots"/> lights. The lights are written out one call each rather than looped
    /// over a count: a software rasteriser runs a loop over uniforms once more than it counts and fetches
    /// every array element lane by lane, which cost as much as four lights even with none to draw.
    /// </summary>
    public static string LitFragmentFor(bool specular, int lightSlots)
    {
        var calls = new System.Text.StringBuilder();
        // Two slots give a pointLight call with index 0 and one with index 1, on a single line.
        // The other arguments are locals of the shader's main, so renaming one there means
        // renaming it here.
        for (int i = 0; i < Math.Clamp(lightSlots, 0, MaxLights); i++)
            calls.Append("pointLight(").Append(i).Append(", n, v, shininess, light, specular); ");
        const string marker = "// POINT LIGHTS";
        // Replacing an absent marker would change nothing and quietly give a shader without point
        // lights, so a lost marker throws instead.
        if (!LitFragment.Contains(marker)) throw new InvalidOperationException("The lit shader lost its place for the lights.");
        var text = LitFragment.Replace(marker, calls.ToString());
        // GLSL wants #version first, so the define goes right after it. Without SPECULAR the
        // preprocessor drops both highlight sums and specular stays zero.
        return specular ? text.Replace("#version 330\n", "#version 330\n#define SPECULAR\n") : text;
    }

    /// <summary>
    /// An unlit surface skips the light sums but still takes emission, glow and fog. Point light
    /// strength falls as (1 - distance / range) squared: 0.25 at half range, 0 at the range. A spot
    /// with edge 0.8 is full from cosine 0.85 (0.8 * 0.75 + 0.25) and dark below 0.8. The highlight
    /// is 1 at x = 1 and, for n = 8, 0.5 / 4.5 or about 0.11 at x = 0.5. Texture alpha means glow,
    /// so it stays out of the output alpha: 0.25 adds albedo * 0.75 * 1.4. Back faces flip the
    /// normal, so both sides can be lit.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 tiling;
        uniform float smoothness;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;     // the way the light travels
        uniform vec3 sunColor;
        uniform vec4 lightPos[8];    // xyz position, w one over the range
        uniform vec4 lightColor[8];  // rgb colour x intensity
        uniform vec4 lightDir[8];    // xyz spot direction, w cos of the half angle (a point light: zero, -2)
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end; end <= start turns fog off
        out vec4 finalColor;

        // Schlick's stand-in for pow(x, n): the same highlight shape for a division instead of a log and an exp per light.
        float highlight(float x, float n) {
            x = max(x, 0.0);
            return x / (n - n * x + x);
        }

        // One point or spot light; called with constant indices only (see LitFragmentFor). No branch: a point
        // light's direction is zero and its cone's edge below -1, so the cone lets all of it through.
        void pointLight(int i, vec3 n, vec3 v, float shininess, inout vec3 light, inout vec3 specular) {
            vec3 d = lightPos[i].xyz - fragPosition;
            float d2 = max(dot(d, d), 1e-8);
            float inv = inversesqrt(d2);
            vec3 dl = d * inv;
            float fall = clamp(1.0 - d2 * inv * lightPos[i].w, 0.0, 1.0);
            fall *= fall;
            float edge = lightDir[i].w;
            fall *= smoothstep(edge, edge * 0.75 + 0.25, dot(-dl, lightDir[i].xyz));
            float nd = max(dot(n, dl), 0.0);
            light += lightColor[i].rgb * nd * fall;
        #ifdef SPECULAR
            specular += lightColor[i].rgb * highlight(dot(n, normalize(dl + v)), shininess) * smoothness * fall * step(0.0, nd);
        #endif
        }

        void main() {
            vec4 tex = texture(texture0, fragTexCoord * tiling);
            vec3 albedo = tex.rgb * colDiffuse.rgb * fragColor.rgb;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toView = viewPos - fragPosition;
            float dist = length(toView);
            vec3 v = toView / max(dist, 1e-4);
            vec3 color;
            if (unlit == 1) {
                color = albedo;
            } else {
                float shininess = mix(8.0, 96.0, smoothness);
                vec3 light = ambient * mix(0.55, 1.0, n.y * 0.5 + 0.5);
                vec3 specular = vec3(0.0);
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                light += sunColor * ndl;
        #ifdef SPECULAR
                specular += sunColor * highlight(dot(n, normalize(l + v)), shininess) * smoothness * step(0.0, ndl);
        #endif
                // POINT LIGHTS
                color = albedo * light + specular;
            }
            // A texture's alpha below one marks parts that glow by themselves (lit windows).
            color += emission + albedo * (1.0 - tex.a) * 1.4;
            if (fogRange.y > fogRange.x) {
                float f = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(color, colDiffuse.a * fragColor.a);
        }
        """;

    /// <summary>
    /// With the same uniforms, colour depends only on the view direction, so stars and sun stay put
    /// as the camera moves. Below the horizon the ground colour is reached at up = -0.25, where -up
    /// * 4 is 1. At night, directions are cut into cells; a cell whose hash is at least 0.985 is a
    /// star, faded in from up = 0 to 0.15. The daytime disc has a soft edge between cosines 0.9990
    /// and 0.9995, about 2.6 and 1.8 degrees from its centre.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int night;
        out vec4 finalColor;

        float hash(vec3 p) {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main() {
            vec3 d = normalize(fragPosition - viewPos);
            float up = d.y;
            vec3 c = up >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.6))
                               : mix(skyHorizon, groundColor, clamp(-up * 4.0, 0.0, 1.0));
            vec3 s = -sunDir;
            float a = max(dot(d, s), 0.0);
            if (night == 1) {
                vec3 cell = floor(d * 180.0);
                float h = hash(cell);
                float star = step(0.985, h) * smoothstep(0.0, 0.15, up);
                c += vec3(star * (0.5 + 0.5 * fract(h * 91.7)));
                c += sunColor * (smoothstep(0.9994, 0.9997, a) * 1.2 + pow(a, 64.0) * 0.25);
            } else {
                c += sunColor * (smoothstep(0.9990, 0.9995, a) * 2.0 + pow(a, 16.0) * 0.35);
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
