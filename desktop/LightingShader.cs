/*
 * Holds the GLSL text of both shader stages and builds fragment variants from it; compiling them
 * and setting their uniforms is left to the caller. The vertex stage passes world position, world
 * normal, texture coordinates and tint to the fragment stage, which picks a surface colour, blends
 * in a pattern, sums the lights, then applies fog and grade. FragmentFor swaps two uniform
 * declarations for constants by exact text match, so rewording either declaration in Fragment
 * would leave it a uniform without any error. A variant has no mode or texKind uniform left to
 * set. The C# constants and the literal numbers in the GLSL are tied only by value.
 */
namespace Desktop;

/// <summary>
/// The one lighting shader: ambient, the moon, up to 16 point/spot/directional lights with a
/// smooth falloff, distance fog, emissive and unlit surfaces, and the procedural textures. The
/// frame's lights are uploaded once; each mesh names the ones that reach it (lightIndex). Merged
/// meshes of many colours carry each vertex's base colour in the tangent attribute (tinted).
/// Everything is computed in the engine's world space; only the view matrix mirrors z.
/// </summary>
internal static class LightingShader
{
    /// <summary>
    /// The GLSL repeats this number as a literal 16 in its array sizes and loop bounds, and the
    /// string is not interpolated, so a change here must be made there too. It limits both the
    /// uploaded light arrays and the slots of lightIndex, whose entries must therefore lie in 0 to
    /// 15. A mesh's slots are split by two boundaries and a total, with spotStart &lt;= dirStart
    /// &lt;= lightCount &lt;= 16. With spotStart 3, dirStart 5 and lightCount 6, slots 0 to 2 are
    /// points, 3 and 4 are spots, and 5 is directional. Equal boundaries leave a kind empty.
    /// </summary>
    public const int MaxLights = 16;

    // Surface modes.
    public const int Lit = 0, Unlit = 1, Emissive = 2, Glow = 3;
    /// <summary>
    /// The number of surface modes, which run from 0 to 3 without gaps, so a loop below this bound
    /// reaches each one. With the texture kinds that makes 4 * 8 = 32 possible variants. A new mode
    /// needs its own branch in the fragment shader's main, because a number not tested there falls
    /// through to the lit path. Glow returns before the pattern is evaluated, so its picture is the
    /// same for every texture kind. Emissive takes its colour from emission alone, yet its alpha
    /// still comes from the base colour and pattern, so a texture kind can change its transparency
    /// but not its colour.
    /// </summary>
    public const int Modes = 4;
    // the procedural textures, TextureKind.None to Gradient
    public const int TextureKinds = 8;

    /// <summary>
    /// The fragment shader for one surface mode and texture kind, with both built in as constants:
    /// the compiler drops every branch the surface never takes (a software renderer would otherwise
    /// run them all, for every pixel).
    /// </summary>
    public static string FragmentFor(int mode, int texKind) => Fragment
        .Replace("uniform int mode;", $"const int mode = {mode};")
        .Replace("uniform int texKind;", $"const int texKind = {texKind};");

    /// <summary>
    /// The position is transformed twice: matModel gives the world position used for lights and
    /// fog, mvp the place on screen. Both must come from the same model transform, or the shading
    /// would slide away from the geometry. The normal goes in with w = 0, so translation cannot
    /// tilt it, and is normalised here; interpolation across a triangle shortens it again, which is
    /// why the fragment stage normalises it once more. tint is passed on for every mesh but read
    /// only where tinted is 1, so other meshes need no meaningful tangents. Each out variable must
    /// keep the name and type of its fragment in.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // the base colour of merged meshes whose vertices carry it (tinted)
        in vec4 vertexTangent;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec3 localPos;
        out vec4 tint;

        void main()
        {
            tint = vertexTangent;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            uv = vertexTexCoord;
            localPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Point and spot lights fade by (1 - x²)² / (1 + q²), with x = len / range and q = len /
    /// (range / 2). At range 10 and distance 5 that is 0.5625 / 2, about 0.28; at 10 it is zero, so
    /// the early exit in Reaches leaves no visible edge. A spot's w holds the cosine of its outer
    /// angle: with 0.8, light rises from nothing at 0.8 to full at 0.87, 35% of the way to 1.
    /// Highlights are dropped where the surface faces away from the light. Fog blends surfaces
    /// towards fogColor but dims glow to black, since adding black leaves the background unchanged.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec3 localPos;
        in vec4 tint;

        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform int lightCount;
        uniform int spotStart;
        uniform int dirStart;
        uniform int lightIndex[16];
        uniform vec4 lightPosRange[16];
        uniform vec4 lightDirCos[16];
        uniform vec4 lightColorKind[16];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 grade;

        uniform int mode;
        uniform int clockwise;
        uniform vec4 baseColor;
        uniform int tinted;
        uniform vec3 emission;
        uniform int texKind;
        uniform vec4 texColor;
        uniform vec4 texXform;

        out vec4 finalColor;

        // the highlight's falloff, x to the 32nd by squaring (a software renderer pays dearly for pow)
        float Shine(float x) { x *= x; x *= x; x *= x; x *= x; return x * x; }

        // the direction to a point or spot light and its distance; false beyond its range (where
        // the falloff has reached zero: the rest is skipped)
        bool Reaches(vec4 posRange, out vec3 L, out float len)
        {
            vec3 d = posRange.xyz - worldPos;
            float len2 = dot(d, d);
            len = 0.0;
            L = vec3(0.0);
            if (len2 >= posRange.w * posRange.w) return false;
            len = sqrt(len2);
            L = d / max(len, 1e-4);
            return true;
        }

        // a light's falloff with distance: none at the light, zero at its range
        float Falloff(float len, float range)
        {
            float x = len / range;
            float s = 1.0 - x * x;
            float q = len / max(range * 0.5, 1e-3);
            return s * s / (1.0 + q * q);
        }

        // adds a light from direction L of colour c, attenuated by att: diffuse and a highlight
        void Shade(vec3 N, vec3 V, vec3 L, vec3 c, float att, inout vec3 light, inout vec3 specular)
        {
            float ndl = max(dot(N, L), 0.0);
            light += c * ndl * att;
            specular += c * Shine(max(dot(N, normalize(L + V)), 0.0)) * 0.35 * att * (ndl > 0.0 ? 1.0 : 0.0);
        }

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        float fbm(vec2 p)
        {
            float v = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { v += a * noise(p); p *= 2.03; a *= 0.5; }
            return v;
        }

        // How much of the second texture colour shows at this point, 0..1.
        float pattern(vec2 p)
        {
            // Anti-aliasing width of one screen pixel in pattern space.
            vec2 w = max(fwidth(p), vec2(1e-4));
            if (texKind == 1) { // stripes along u
                float s = abs(fract(p.x) - 0.5) - 0.25;
                return smoothstep(-w.x, w.x, s);
            }
            if (texKind == 2) { // checker
                vec2 s = abs(fract(p) - 0.5) - 0.25;
                float a = smoothstep(-w.x, w.x, s.x), b = smoothstep(-w.y, w.y, s.y);
                return a + b - 2.0 * a * b;
            }
            if (texKind == 3) { // noise
                return fbm(p * 4.0);
            }
            if (texKind == 4) { // planks: four boards across each unit of v, one unit long, staggered ends, grain, dark seams
                vec2 q = vec2(p.x, p.y * 4.0);
                float row = floor(q.y);
                float x = q.x + hash(vec2(row, 3.0));
                float board = floor(x);
                vec2 wq = max(fwidth(q), vec2(1e-4));
                float grain = fbm(vec2(x * 3.0, q.y * 10.0)) * 0.45 + hash(vec2(board, row)) * 0.3;
                float dy = min(fract(q.y), 1.0 - fract(q.y));
                float dx = min(fract(x), 1.0 - fract(x));
                float seam = max(1.0 - smoothstep(0.03, 0.03 + wq.y * 1.5, dy), 1.0 - smoothstep(0.01, 0.01 + wq.x * 1.5, dx));
                return clamp(grain + seam, 0.0, 1.0);
            }
            if (texKind == 5) { // bricks: texColor is the mortar
                float row = floor(p.y * 2.0);
                float x = p.x + mod(row, 2.0) * 0.5;
                vec2 f = vec2(fract(x), fract(p.y * 2.0));
                vec2 d = min(f, 1.0 - f);
                float m = 1.0 - smoothstep(0.04, 0.04 + max(w.x, w.y) * 2.0, min(d.x, d.y * 0.5));
                return max(m, fbm(p * 8.0) * 0.25);
            }
            if (texKind == 6) { // dots
                vec2 f = fract(p) - 0.5;
                float r = length(f);
                return 1.0 - smoothstep(0.3 - w.x, 0.3 + w.x, r);
            }
            if (texKind == 7) { // gradient along v
                return clamp(p.y, 0.0, 1.0);
            }
            return 0.0;
        }

        void main()
        {
            vec3 toEye = viewPos - worldPos;
            float dist = length(toEye);
            vec3 V = toEye / max(dist, 1e-4);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);

            if (mode == 3) { // glow halo: soft disc, drawn additively
                float r = length(uv - 0.5) * 2.0;
                float a = pow(clamp(1.0 - r, 0.0, 1.0), 2.2);
                finalColor = vec4(emission * a * (1.0 - fog) * grade, 1.0);
                return;
            }

            vec4 base = tinted == 1 ? tint : baseColor;
            vec4 albedo = base;
            if (texKind != 0) {
                vec2 p = uv * texXform.zw + texXform.xy;
                albedo = mix(base, texColor, pattern(p));
            }

            vec3 color;
            if (mode == 1) {
                color = albedo.rgb;
            } else if (mode == 2) {
                color = emission;
            } else {
                vec3 N = normalize(worldNormal);
                // Two-sided: a face seen from behind (a plane or quad from its back) is lit on the side
                // we see. The view mirror and negative scales reverse the winding: "clockwise" says which way the front faces turn on screen.
                bool front = gl_FrontFacing == (clockwise == 0);
                if (!front) N = -N;
                vec3 light = ambient;
                vec3 specular = vec3(0.0);
                vec3 L = normalize(-moonDir);
                float nl = max(dot(N, L), 0.0);
                light += moonColor * nl;
                specular += moonColor * Shine(max(dot(N, normalize(L + V)), 0.0)) * 0.15 * (nl > 0.0 ? 1.0 : 0.0);
                // the mesh's lights come grouped by kind: points, then spots, then directional ones
                vec3 Lk;
                float len;
                for (int k = 0; k < 16; k++) {
                    if (k >= spotStart) break;
                    int i = lightIndex[k];
                    if (!Reaches(lightPosRange[i], Lk, len)) continue;
                    Shade(N, V, Lk, lightColorKind[i].rgb, Falloff(len, lightPosRange[i].w), light, specular);
                }
                for (int k = spotStart; k < 16; k++) {
                    if (k >= dirStart) break;
                    int i = lightIndex[k];
                    if (!Reaches(lightPosRange[i], Lk, len)) continue;
                    // a cone with a soft edge (the direction comes normalised)
                    float outer = lightDirCos[i].w;
                    float att = Falloff(len, lightPosRange[i].w) * smoothstep(outer, mix(outer, 1.0, 0.35), dot(-Lk, lightDirCos[i].xyz));
                    Shade(N, V, Lk, lightColorKind[i].rgb, att, light, specular);
                }
                for (int k = dirStart; k < 16; k++) {
                    if (k >= lightCount) break;
                    int i = lightIndex[k];
                    Shade(N, V, -lightDirCos[i].xyz, lightColorKind[i].rgb, 1.0, light, specular);
                }
                color = albedo.rgb * light + specular;
            }
            color = mix(color, fogColor, fog);
            // the scene's colour grade, here rather than as a multiplied screen fill afterwards:
            // every blend of the frame is linear, so the picture is the same for one fill less
            finalColor = vec4(color * grade, albedo.a);
        }
        """;
}
