namespace Nightmarsh.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader and the outline shader.</summary>
internal static class ShaderSources
{
    public const int MaxPointLights = 8;

    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uViewProjection;
        uniform float uTime;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 vertColor;
        WIND_SWAY
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vertColor = vertexColor;
        #if WIND
            worldPos = sway(worldPos, (matModel * vec4(0.0, 0.0, 0.0, 1.0)).xyz);
            gl_Position = uViewProjection * vec4(worldPos, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>The same surface for many copies of one mesh in one draw: each copy brings its own model matrix.</summary>
    public const string SurfaceVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // One fixed place for the copies' matrices in every instanced program: raylib leaves the matrix attributes switched
        // on in the mesh's vertex array, so two programs placing them differently would overwrite each other's normals.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float uTime;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 vertColor;
        WIND_SWAY
        void main()
        {
            // Each copy's colour rides in the bottom row of its matrix, which is (0, 0, 0, 1) for any placement.
            mat4 model = instanceTransform;
            vec3 copyColor = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            vec4 wp = model * vec4(vertexPosition, 1.0);
            worldPos = wp.xyz;
            // The cofactor matrix is the inverse transpose up to a scale, which normalising removes;
            // it costs three cross products where inverse() costs far more per vertex.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            worldNormal = normalize(cofactor * vertexNormal);
            vertColor = vertexColor * vec4(copyColor, 1.0);
        #if WIND
            wp.xyz = sway(wp.xyz, model[3].xyz);
            worldPos = wp.xyz;
        #endif
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// Wind in reeds and trees: points move sideways in proportion to their height above the ground (the foot stays
    /// put), in a slow gust that each plant takes up at its own time from where it stands.
    /// </summary>
    public const string WindSway = """
        #if WIND
        vec3 sway(vec3 p, vec3 root)
        {
            float gust = sin(uTime * 1.3 + root.x * 0.37 + root.z * 0.23) + 0.45 * sin(uTime * 2.9 + root.z * 0.61 - root.x * 0.2);
            float bend = max(p.y, 0.0) * 0.035;
            return p + vec3(0.8, 0.0, 0.5) * gust * bend;
        }
        #endif
        """;

    /// <summary>A vertex program with the wind switch after its version line.</summary>
    public static string VertexWithVariant(string source, bool wind)
    {
        int lineEnd = source.IndexOf('\n');
        return source[..(lineEnd + 1)] + $"#define WIND {(wind ? 1 : 0)}\n" + source[(lineEnd + 1)..].Replace("WIND_SWAY", WindSway);
    }

    /// <summary>
    /// The surface fragment program. PATTERN, UNLIT and DISSOLVE are fixed when a variant is
    /// compiled (see <see cref="WithVariant"/>): a software renderer runs both sides of a branch,
    /// so one program with every pattern behind uniforms would pay for all of them on every pixel.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 vertColor;
        out vec4 finalColor;

        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform vec2 uOffset;
        uniform float uAmount;

        uniform vec3 uCameraPos;
        uniform vec3 uAmbient;
        uniform vec3 uMoonDir;
        uniform vec3 uMoonColor;
        uniform vec3 uFogColor;
        uniform float uFogStart;
        uniform float uFogEnd;
        uniform int uFogOn;
        uniform float uTime;
        uniform vec3 uPointPos[8];
        uniform vec3 uPointColor[8];
        uniform float uPointInvRange[8];
        // How thick the fog lies on the ground (0: none) and up to what height.
        uniform float uHeightFog;
        uniform float uFogHeight;
        #if RIM
        uniform vec3 uRimColor;
        #endif
        #if MOON_SHADOW || SHADOW_LAMPS > 0
        // One texel of the depth picture every map lies in, across and up, in its coordinates.
        uniform vec2 uShadowTexel;
        #endif
        #if MOON_SHADOW
        uniform sampler2DShadow uMoonShadow;
        uniform mat4 uMoonShadowMatrix;
        // y: world units per texel; z: depth bias; w: view distance where shadows end.
        uniform vec4 uMoonShadowTexel;
        #endif
        #if SHADOW_LAMPS > 0
        uniform sampler2DShadow uLampShadow;
        uniform mat4 uLampShadowMatrix[4];
        uniform vec4 uLampTile[4];
        uniform float uLampShadowStrength[4];
        #endif

        // x^24 and x^60 by squaring: the same values as pow(), without its logarithm and exponential on every pixel.
        float pow24(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; return x8 * x8 * x8; }
        float pow60(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; float x16 = x8 * x8; return x16 * x16 * x8 * x4; }

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i + vec3(0,0,0)), hash(i + vec3(1,0,0)), f.x),
                           mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x),
                           mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
        }

        float fbm(vec3 p)
        {
            float v = 0.0;
            float a = 0.5;
            for (int i = 0; i < 4; i++) { v += a * noise(p); p *= 2.03; a *= 0.5; }
            return v;
        }

        #if MOON_SHADOW
        // The moon's shadow: 1 lit, 0 shadowed. The point is pushed off the surface by a texel or so along its normal
        // (no acne on slopes), each look-up compares four texels with smoothing, and TAPS of them spread the edge.
        float moonShadow(vec3 p, vec3 n, float viewDist)
        {
            // Off the surface along its normal and towards the moon: the bias is in world units, the same everywhere.
            vec3 q = p + n * uMoonShadowTexel.y * 1.5 - uMoonDir * uMoonShadowTexel.z;
            vec3 s = (uMoonShadowMatrix * vec4(q, 1.0)).xyz;
            float refDepth = s.z;
        #if TAPS >= 4
            vec2 t = uShadowTexel * 1.2;
            float lit = texture(uMoonShadow, vec3(s.xy + t * vec2(-1.0, -0.4), refDepth))
                      + texture(uMoonShadow, vec3(s.xy + t * vec2(0.4, -1.0), refDepth))
                      + texture(uMoonShadow, vec3(s.xy + t * vec2(1.0, 0.4), refDepth))
                      + texture(uMoonShadow, vec3(s.xy + t * vec2(-0.4, 1.0), refDepth));
            lit *= 0.25;
        #else
            float lit = texture(uMoonShadow, vec3(s.xy, refDepth));
        #endif
            // Fades out before the end of the map's reach, so there is no line where shadows stop.
            return mix(lit, 1.0, smoothstep(0.8 * uMoonShadowTexel.w, uMoonShadowTexel.w, viewDist));
        }
        #endif

        #if SHADOW_LAMPS > 0
        // A lamp's shadow in its atlas tile, at the strength the renderer gave it (0: plain light). Above the lamp
        // and outside its cone there is none.
        float lampShadow(int i, vec3 p, vec3 n, vec3 toLamp)
        {
            vec4 c = uLampShadowMatrix[i] * vec4(p + n * 0.03 + toLamp * 0.08, 1.0);
            if (c.w <= 0.0) return 1.0;
            vec3 s = c.xyz / c.w;
            float inside = step(abs(s.x), 0.98) * step(abs(s.y), 0.98);
            vec2 uv = (s.xy * 0.5 + 0.5) * uLampTile[i].zw + uLampTile[i].xy;
            float refDepth = s.z * 0.5 + 0.5;
        #if TAPS >= 4
            vec2 t = uShadowTexel * 1.2;
            float lit = 0.25 * (texture(uLampShadow, vec3(uv + t * vec2(-1.0, -0.4), refDepth))
                              + texture(uLampShadow, vec3(uv + t * vec2(0.4, -1.0), refDepth))
                              + texture(uLampShadow, vec3(uv + t * vec2(1.0, 0.4), refDepth))
                              + texture(uLampShadow, vec3(uv + t * vec2(-0.4, 1.0), refDepth)));
        #else
            float lit = texture(uLampShadow, vec3(uv, refDepth));
        #endif
            return mix(1.0, lit, inside * uLampShadowStrength[i]);
        }
        #endif

        // The two surface axes that best face the normal, so patterns wrap boxes without stretching.
        vec2 surfaceCoords(vec3 p, vec3 n)
        {
            vec3 a = abs(n);
            if (a.y >= a.x && a.y >= a.z) return p.xz;
            if (a.x >= a.z) return p.zy;
            return p.xy;
        }

        // How see-through the pattern leaves the surface (mist); 1 for every other pattern.
        float patternAlpha = 1.0;

        // Returns a brightness multiplier for the base colour; may bend the normal (water).
        float pattern(inout vec3 n, inout vec3 tint)
        {
            vec2 uv = surfaceCoords(worldPos, n);
        #if PATTERN == 1 // water
                vec2 q = worldPos.xz + uOffset * 4.0;
                float w = sin(q.x * 2.1 + q.y * 0.7) * 0.5 + sin(q.y * 2.7 - q.x * 1.3 + uTime * 0.4) * 0.35
                        + (fbm(vec3(q * 1.7, uTime * 0.15)) - 0.5) * 1.2;
                n = normalize(n + vec3(cos(q.x * 2.1) * 0.12, 0.0, cos(q.y * 2.7) * 0.12) + vec3(w * 0.05, 0.0, -w * 0.05));
                return 0.8 + 0.25 * w;
        #elif PATTERN == 2 // ground: mud, moss and pebbles
                float big = fbm(vec3(uv * 0.35, 1.7));
                float small = noise(vec3(uv * 6.0, 3.1));
                tint = mix(vec3(1.0), vec3(0.75, 0.95, 0.7), smoothstep(0.45, 0.7, big));
                return 0.65 + 0.55 * big + 0.15 * (small - 0.5);
        #elif PATTERN == 3 // wood planks
                vec2 g = uv * vec2(0.6, 4.0);
                float row = floor(g.y);
                float along = g.x + hash(vec3(row, 1.0, 2.0)) * 7.0;
                float seam = step(0.92, fract(g.y)) + step(0.985, fract(along * 0.35));
                float grain = noise(vec3(along * 1.5, g.y * 25.0, row));
                float shade = 0.8 + 0.25 * hash(vec3(row, floor(along * 0.35), 5.0));
                return shade * (0.75 + 0.35 * grain) * (1.0 - 0.6 * clamp(seam, 0.0, 1.0));
        #elif PATTERN == 4 // concrete: blotches, fine grit, a few cracks
                float blot = fbm(vec3(uv * 0.8, 9.0));
                float grit = noise(vec3(uv * 30.0, 1.0));
                float crack = smoothstep(0.02, 0.0, abs(fbm(vec3(uv * 1.3, 4.0)) - 0.5));
                return (0.75 + 0.4 * blot + 0.1 * (grit - 0.5)) * (1.0 - 0.45 * crack);
        #elif PATTERN == 5 // bark: vertical furrows
                float f = noise(vec3(worldPos.x * 9.0, worldPos.y * 1.2, worldPos.z * 9.0));
                return 0.55 + 0.6 * smoothstep(0.2, 0.8, f);
        #elif PATTERN == 6 // metal: brushed streaks
                return 0.85 + 0.2 * noise(vec3(uv.x * 60.0, uv.y * 2.0, 0.0));
        #elif PATTERN == 7 // rust: orange-brown blotches over the metal
                float r = fbm(vec3(uv * 2.5, 2.0));
                tint = mix(vec3(1.0), vec3(1.35, 0.75, 0.45), smoothstep(0.4, 0.65, r));
                return 0.7 + 0.4 * r;
        #elif PATTERN == 8 // sky dome
                return 1.0;
        #elif PATTERN == 9 // mist over water: slow drifting wisps, thin at their edges
                vec2 m = worldPos.xz * 0.45 + vec2(uTime * 0.05, uTime * 0.03);
                float wisp = fbm(vec3(m, uTime * 0.04));
                patternAlpha = smoothstep(0.35, 0.75, wisp);
                return 1.0;
        #else
            return 1.0;
        #endif
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
        #if DISSOLVE
            float dissolveNoise = fbm(worldPos * 3.0);
            if (dissolveNoise < uAmount) discard;
        #endif
            vec3 tint = vec3(1.0);
            float shade = pattern(n, tint);
            vec3 base = uColor.rgb * vertColor.rgb * tint * shade;
            vec3 color;
        #if UNLIT
            color = base + uEmission;
        #else
            {
                // A little sky light from above, less from below, on top of the ambient term.
                float hemi = 0.75 + 0.25 * n.y;
                vec3 light = uAmbient * hemi;
                vec3 toMoon = -uMoonDir;
                float viewDist = length(uCameraPos - worldPos);
                float moonLit = max(dot(n, toMoon), 0.0);
        #if MOON_SHADOW
                if (moonLit > 0.0) moonLit *= moonShadow(worldPos, n, viewDist);
        #endif
                light += uMoonColor * moonLit;
                vec3 toEye = normalize(uCameraPos - worldPos);
                float specular = 0.0;
        #if LAMPS > 0
                // LAMPS is fixed per program: a loop that stopped early at a uniform count would still be unrolled
                // to its bound and every copy run for every pixel by a software renderer.
                for (int i = 0; i < LAMPS; i++)
                {
                    vec3 l = uPointPos[i] - worldPos;
                    // One inverse square root gives both the distance and the direction.
                    float inv = inversesqrt(max(dot(l, l), 1e-8));
                    float dist = dot(l, l) * inv;
                    float fall = clamp(1.0 - dist * uPointInvRange[i], 0.0, 1.0);
                    fall *= fall;
                    vec3 ld = l * inv;
        #if SHADOW_LAMPS > 0
                    // The lamps with a shadow map come first in the draw's slots.
                    if (i < SHADOW_LAMPS && fall > 0.0) fall *= lampShadow(i, worldPos, n, ld);
        #endif
                    // The pool under a lamp: what faces it gets the light, more so near the lamp's foot.
                    light += uPointColor[i] * fall * (max(dot(n, ld), 0.0) * 0.95 + 0.15 + 0.35 * fall * max(n.y, 0.0));
                    specular += fall * pow24(max(dot(reflect(-ld, n), toEye), 0.0));
                }
        #endif
        #if PATTERN == 1
                specular += pow60(max(dot(reflect(uMoonDir, n), toEye), 0.0)) * 2.0;
                light += specular * 0.6;
        #endif
                color = base * light + vec3(specular * 0.08) + uEmission;
            }
        #endif
        #if DISSOLVE
            float edge = 1.0 - smoothstep(uAmount, uAmount + 0.07, dissolveNoise);
            vec3 glow = length(uEmission) > 0.01 ? uEmission * 3.0 : vec3(1.0, 0.35, 0.08) * 2.5;
            color = mix(color, glow, edge * step(0.001, uAmount));
        #endif
            float fogged = 0.0;
            if (uFogOn == 1)
            {
                float dist = length(worldPos - uCameraPos);
                float f = clamp((dist - uFogStart) / max(uFogEnd - uFogStart, 0.001), 0.0, 1.0);
                // Height fog: thick on the ground, thinner above, so the far field sinks into it while roofs and tree
                // tops keep a darker shape against the sky (whose horizon is the fog's colour).
                float low = 1.0 - smoothstep(0.0, uFogHeight, worldPos.y);
                f = max(f * mix(1.0, 0.8 + 0.2 * low, uHeightFog), uHeightFog * 0.45 * low * clamp(dist / uFogEnd, 0.0, 1.0));
        #if UNLIT
                // Unlit things still sink into the fog far away, more slowly, so lamps glow through it.
                f *= 0.7;
        #endif
                fogged = f;
                color = mix(color, uFogColor, f);
            }
        #if RIM && !UNLIT
            {
                // A cold rim where a body turns away from the eye, strongest with the moon behind it: a body stands out
                // from the ground near by and far off, and survives part of the fog.
                vec3 toEyeRim = normalize(uCameraPos - worldPos);
                float edge = 1.0 - max(dot(n, toEyeRim), 0.0);
                float back = 0.6 + 0.4 * max(dot(uMoonDir, toEyeRim), 0.0);
                color += uRimColor * (edge * edge) * back * (1.0 - 0.55 * fogged);
            }
        #endif
            // Tone: the night as it is, bright light (lamp pools, bulbs) rolled off softly towards white.
            vec3 over = max(color - vec3(0.6), 0.0);
            color = min(color, vec3(0.6)) + over / (1.0 + over * 2.5);
            finalColor = vec4(color, uColor.a * vertColor.a * patternAlpha);
        }
        """;

    /// <summary>A program source with the variant's switches defined after its version line.</summary>
    public static string WithVariant(string source, int pattern, bool unlit, bool dissolve, int lamps = MaxPointLights,
        bool moonShadow = false, int shadowLamps = 0, int taps = 1, bool rim = false)
    {
        int lineEnd = source.IndexOf('\n');
        var defines = $"#define PATTERN {pattern}\n#define UNLIT {(unlit ? 1 : 0)}\n#define DISSOLVE {(dissolve ? 1 : 0)}\n#define LAMPS {Math.Clamp(lamps, 0, MaxPointLights)}\n"
            + $"#define MOON_SHADOW {(moonShadow ? 1 : 0)}\n#define SHADOW_LAMPS {Math.Clamp(shadowLamps, 0, Math.Min(lamps, RenderQuality.MaxLampShadows))}\n#define TAPS {taps}\n#define RIM {(rim ? 1 : 0)}\n";
        return source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }

    /// <summary>The picture effects' program with its switches after the version line.</summary>
    public static string WithPostSwitches(string source, bool bloom)
    {
        int lineEnd = source.IndexOf('\n');
        return source[..(lineEnd + 1)] + $"#define BLOOM {(bloom ? 1 : 0)}\n" + source[(lineEnd + 1)..];
    }

    /// <summary>
    /// The scene's picture onto the window: bloom added, then the marsh's grade, grain and vignette. The grade keeps
    /// strong colours (outlines, lamps) as they are and works on the greys of the night.
    /// </summary>
    public const string PostComposite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D uBloom;
        uniform float uTime;
        uniform float uGrain;
        out vec4 finalColor;

        float grainHash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

        vec3 grade(vec3 c)
        {
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            // Cold, faintly blue-green shadows; warm, soft highlights; the midtones as they were.
            vec3 tint = mix(vec3(0.90, 1.0, 1.10), vec3(1.06, 1.0, 0.92), smoothstep(0.12, 0.65, l));
            vec3 graded = c * tint;
            // The darkest greys lift a little towards the night's blue, so black is never dead.
            graded += vec3(0.004, 0.007, 0.012) * (1.0 - smoothstep(0.0, 0.08, l));
            // A little more contrast round the middle of the night's range.
            graded = mix(graded, graded * graded * (3.0 - 2.0 * graded), 0.25);
            return graded;
        }

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
        #if BLOOM
            c += texture(uBloom, fragTexCoord).rgb * 0.85;
        #endif
            c = grade(clamp(c, 0.0, 1.0));
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float edge = length(p * vec2(1.0, 0.9));
            c *= 1.0 - 0.62 * smoothstep(0.5, 1.45, edge);
            float g = grainHash(floor(gl_FragCoord.xy) + fract(uTime * 7.31) * vec2(113.0, 71.0)) - 0.5;
            c += uGrain * g * 0.03 * (0.35 + c);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>What is bright enough to bloom: four smoothed look-ups cover the texels one bloom texel stands for.</summary>
    public const string PostBrightPass = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + uTexel * vec2(-1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + uTexel * vec2(1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + uTexel * vec2(-1.0, 1.0)).rgb
                   + texture(texture0, fragTexCoord + uTexel * vec2(1.0, 1.0)).rgb;
            c *= 0.25;
            float l = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * smoothstep(0.45, 0.9, l), 1.0);
        }
        """;

    /// <summary>
    /// The bloom's blur in one pass: five taps of a Gaussian across times five down, each smoothed look-up weighing two
    /// texels each way. The same sum as blurring across and then down, without the second picture and the pass between.
    /// </summary>
    public const string PostBlur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        const float offsets[5] = float[5](-3.23, -1.38, 0.0, 1.38, 3.23);
        const float weights[5] = float[5](0.070, 0.316, 0.227, 0.316, 0.070);
        void main()
        {
            vec3 c = vec3(0.0);
            for (int j = 0; j < 5; j++)
            {
                vec3 row = vec3(0.0);
                for (int i = 0; i < 5; i++)
                    row += texture(texture0, fragTexCoord + uTexel * vec2(offsets[i], offsets[j])).rgb * weights[i];
                c += row * weights[j];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Shadow maps keep only depth: the position is all a caster's vertices need.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        // One fixed place for the copies' matrices in every instanced program: raylib leaves the matrix attributes switched
        // on in the mesh's vertex array, so two programs placing them differently would overwrite each other's normals.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uViewProjection;
        uniform float uWidth;
        uniform float uWidthPerDistance;
        uniform vec3 uEye;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            vec3 wp = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 wn = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // The material's width near by; far away a few pixels on screen, so the rim stays a rim.
            float width = max(uWidth, length(wp - uEye) * uWidthPerDistance);
            // Pushed out from the part's centre, not along the face normal: the corners of a box share
            // one position, so its faces move together and the shell stays closed however wide it is.
            vec3 fromCentre = wp - (matModel * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
            vec3 outward = length(fromCentre) > 1e-4 ? normalize(fromCentre) : wn;
            worldPos = wp + outward * width;
            worldNormal = wn;
            gl_Position = uViewProjection * vec4(worldPos, 1.0);
        }
        """;

    public const string OutlineFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        uniform vec4 uOutlineColor;
        uniform vec3 uEye;
        out vec4 finalColor;
        void main()
        {
            // Strong at the silhouette's edge, faint across its middle: an aura rather than a cut-out.
            float facing = abs(dot(normalize(worldNormal), normalize(uEye - worldPos)));
            float rim = pow(1.0 - facing, 1.5);
            // Far away the middle fills in more, so a small shape still reads in the dark.
            float floorAlpha = mix(0.3, 0.5, clamp(length(uEye - worldPos) / 60.0, 0.0, 1.0));
            finalColor = vec4(uOutlineColor.rgb, uOutlineColor.a * mix(floorAlpha, 1.0, rim));
        }
        """;
}
