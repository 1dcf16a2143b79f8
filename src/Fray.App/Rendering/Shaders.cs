/*
 * Holds the GLSL source of the render passes as pairs of vertex and fragment text: lit surfaces,
 * shadow depth, sprites and sky. The stages of a pair meet by name, so an in of the fragment text
 * needs an out of the same name and type in its vertex text. The depth pass feeds the lit one,
 * which samples the result as shadowMap; its mvp must match the lit program's lightVP, or shadows
 * land in the wrong place. The mat4 at location 10 fills slots 10 to 13. The C# compiler checks
 * none of this text, so mistakes surface when the driver compiles it.
 */
namespace Fray.App.Rendering;

/// <summary>The GLSL 330 programs of the renderer, kept as text beside the code that feeds them.</summary>
static class Shaders
{
    /// <summary>Instanced vertex stage of the lit program.</summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;   // the same slots in every program: they share each mesh's vertex array

        uniform mat4 mvp;        // view and projection (the model part comes per instance)
        uniform mat4 lightVP;    // world to the sun's clip space

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec4 fragLightPos;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The inverse transpose of rotation times scale, without inverting: divide by the squared scale.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            fragLightPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Colour is built as base, then light, then fog; kinds 1 and 2 skip sun, ambient and shadow
    /// but still take fog. Shadow() runs from 0 for shaded to 1 for lit, and points outside the
    /// sun's map count as lit. With shadowFilter 2 the reach is 3, each axis weighs 1, 2, 3, 2, 1
    /// and the total is 81. The bias grows from 0.0004 facing the sun to 0.002 edge-on, against
    /// surfaces shading themselves. Where fogDensity times distance is 1, fog is 0.63, or 0.25 for
    /// emissive.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec4 fragLightPos;

        uniform sampler2D texture0;     // the ground pattern (white for other surfaces)
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform int kind;               // 0 lit, 1 unlit, 2 emissive, 3 ground
        uniform vec3 sunDirection;      // the way the light travels
        uniform vec3 sunColor;          // colour times intensity
        uniform float shadowStrength;
        uniform float shadowTexel;      // 1 / shadow map size
        uniform int shadowsOn;
        uniform int shadowFilter;       // the filter's reach in texels: 2 is 5 x 5 taps, 0 one tap
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform float groundScale;

        out vec4 finalColor;

        float Shadow(vec3 n)
        {
            if (shadowsOn == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - max(dot(n, -sunDirection), 0.0);
            float bias = 0.0004 + 0.0016 * slope;
            float lit = 0.0;
            // A square filter with a tent weight: soft edges without banding.
            float total = 0.0;
            float reach = float(shadowFilter) + 1.0;
            for (int x = -shadowFilter; x <= shadowFilter; x++)
                for (int y = -shadowFilter; y <= shadowFilter; y++)
                {
                    float w = (reach - abs(float(x))) * (reach - abs(float(y)));
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel * 1.25).r;
                    lit += (p.z - bias > d ? 0.0 : 1.0) * w;
                    total += w;
                }
            return lit / total;
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (kind == 3)
            {
                vec2 uv = fragPosition.xz * groundScale;
                vec3 fine = texture(texture0, uv).rgb;
                vec3 coarse = texture(texture0, uv * 0.173 + vec2(0.37, 0.61)).rgb;
                base.rgb *= fine * mix(vec3(0.86), vec3(1.12), coarse.g);
            }
            vec3 n = normalize(fragNormal);
            vec3 colour;
            if (kind == 1) colour = base.rgb;
            else if (kind == 2) colour = base.rgb * 1.6;
            else
            {
                float hemi = n.y * 0.5 + 0.5;
                vec3 ambient = mix(ambientGround, ambientSky, hemi);
                float diffuse = max(dot(n, -sunDirection), 0.0);
                float shade = Shadow(n);
                shade = mix(1.0, shade, shadowStrength);
                // A soft wrap term keeps the dark side from going flat.
                float wrap = max(dot(n, -sunDirection) * 0.5 + 0.5, 0.0) * 0.12;
                vec3 light = ambient + sunColor * (diffuse * shade + wrap * (0.5 + 0.5 * shade));
                vec3 viewDir = normalize(viewPosition - fragPosition);
                float edge = 1.0 - max(dot(n, viewDir), 0.0);
                float rim = edge * edge * edge * 0.12;   // powers by hand: a software renderer's pow goes through a logarithm
                colour = base.rgb * light + rim * ambientSky;
            }
            float dist = length(viewPosition - fragPosition);
            float thick = fogDensity * dist;
            float fog = 1.0 - exp(-thick * thick);
            if (kind == 2) fog *= 0.4;
            colour = mix(colour, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>The shadow pass needs only where a vertex lands in the sun's view.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;   // the same slots in every program: they share each mesh's vertex array
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    /// <summary>
    /// The colour is the same for all fragments and carries no distance. The depth that Shadow()
    /// compares against comes from the rasteriser, which takes it from gl_Position because this
    /// stage writes no gl_FragDepth. Adding such a write or a discard here would change the shape
    /// of the shadows.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Instanced flat quads (particles, round shadows), each instance's matrix read as four rows: the quad's
    /// half width across, its half height, its centre and its colour.
    /// </summary>
    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 p = instanceTransform[2].xyz + vertexPosition.x * instanceTransform[0].xyz + vertexPosition.y * instanceTransform[1].xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = instanceTransform[3];
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// The tint multiplies the texel channel by channel, alpha included: a texel alpha of 0.5 under
    /// a tint alpha of 0.5 leaves 0.25. Nothing is discarded, so clear corners still produce
    /// fragments, and the blend and depth state set by the caller decides what they do. No light or
    /// fog is applied, so a sprite keeps its tint at a distance.
    /// </summary>
    public const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    /// <summary>Full-screen sky: a gradient by the elevation of the view ray through each pixel.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The centre pixel has ndc (0, 0) and looks along camForward; resolution must be the target's
    /// size in pixels, since gl_FragCoord counts those. Both branches give skyHorizon at h = 0, so
    /// no seam shows. Above it the 0.55 power climbs fast, with h = 0.1 already 28 % of the way to
    /// skyTop; below it skyBottom is reached at h = -0.25. The sun is a tight disc plus a wide
    /// glow: ten degrees off, the disc is gone but the glow still adds about 0.15 of sunColor.
    /// sunToward must have unit length, or the power of 600 blows up or vanishes.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform float tanHalfFov;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunToward;     // from the ground toward the sun
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            float aspect = resolution.x / resolution.y;
            vec3 dir = normalize(camForward + camRight * ndc.x * aspect * tanHalfFov + camUp * ndc.y * tanHalfFov);
            float h = dir.y;
            vec3 colour = h >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyBottom, clamp(-h * 4.0, 0.0, 1.0));
            float s = max(dot(dir, sunToward), 0.0);
            colour += sunColor * (pow(s, 600.0) * 1.5 + pow(s, 12.0) * 0.18);
            finalColor = vec4(colour, 1.0);
        }
        """;
}
