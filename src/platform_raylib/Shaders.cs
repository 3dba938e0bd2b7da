/*
 * Supplies the shader text for four kinds of drawing: lit surfaces with shadow and fog,
 * flat-coloured outlines and silhouettes, edge smoothing of a finished picture, and depth alone.
 * The sources pair up by their varyings, so an `out` name or type changed in a vertex text must
 * change in the fragment text that reads it. `LitFragmentFor` builds a variant of `LitFragment` by
 * replacing exact lines and adding defines after the version line, which ties its search strings
 * to that constant's wording. Nothing here compiles or keeps state; uniform names are a contract
 * with the code that sets them.
 */
namespace PlatformRaylib;

/// <summary>GLSL 330 sources; raylib binds the attribute and matrix names used here by itself.</summary>
internal static class Shaders
{
    /// <summary>
    /// Besides the clip position, this hands the fragment shader a ready shadow coordinate.
    /// Dividing by `w`, then scaling by 0.5 and adding 0.5, turns the light's -1..1 clip range into
    /// the 0..1 range of texture and depth: -1 becomes 0, 0 becomes 0.5 and 1 becomes 1. `shadowAt`
    /// relies on this, as it treats a point on or past those borders as fully lit. The normal is
    /// normalised before the offset is applied, so `shadowNormalOffset` is a length in world units
    /// whatever the model's scale.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vShadowPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vWorldPos = world.xyz;
            vNormal = n;
            vColor = vertexColor;
            // Looking the shadow up a little off the surface keeps lit faces from shadowing themselves.
            vec4 s = lightVP * vec4(world.xyz + n * shadowNormalOffset, 1.0);
            vShadowPos = s.xyz / s.w * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Colours are shaded in a gamma-2 space (square in, square root out): close to sRGB and far
    // cheaper than pow on a software rasteriser, where this shader's cost is most of the frame.
    public const string LitFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec3 vShadowPos;
        uniform vec4 colDiffuse;
        uniform vec4 matParams;      // gloss, unlit, receives shadow, specular power
        uniform vec3 emission;       // linear
        uniform vec3 lightDir;       // the way the light travels
        uniform vec3 lightColor;     // linear
        uniform vec3 ambientSky;     // linear
        uniform vec3 ambientGround;  // linear
        uniform vec3 fogColor;       // display colour
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec3 shadowParams;   // texel size, enabled, bias
        out vec4 finalColor;

        #ifdef HARDWARE_PCF
        uniform sampler2DShadow shadowMap;
        // Four filtered comparisons around the point: a smooth kernel about four and a half texels wide
        // (texels are a few millimetres here, so the edge is a soft line rather than a blur).
        float shadowAt(vec3 p)
        {
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowParams.z;
            float t = shadowParams.x * 1.25;
        #ifdef TWO_TAPS
            // Two comparisons across the diagonal: half the texture work, the edge still a gradient.
            return 0.5 * (texture(shadowMap, vec3(p.xy + vec2(-t, -0.5 * t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, 0.5 * t), z)));
        #endif
            return 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-t, -t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, -t), z))
                         + texture(shadowMap, vec3(p.xy + vec2(-t, t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, t), z)));
        }
        #else
        uniform sampler2D shadowMap;
        // The same kernel by hand: 4 x 4 texels weighted by the position inside one.
        float shadowAt(vec3 p)
        {
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowParams.z;
            vec2 uv = p.xy / shadowParams.x - 0.5;
            vec2 i0 = floor(uv);
            vec2 f = uv - i0;
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            ivec2 last = textureSize(shadowMap, 0) - 1;
            ivec2 b = ivec2(i0) - 1;
            float sum = 0.0;
            for (int y = 0; y < 4; y++)
            {
                float row = 0.0;
                for (int x = 0; x < 4; x++)
                    row += wx[x] * step(z, texelFetch(shadowMap, clamp(b + ivec2(x, y), ivec2(0), last), 0).r);
                sum += wy[y] * row;
            }
            return sum / 9.0;
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse * vColor;
            vec3 toEye = viewPos - vWorldPos;
            float dist2 = dot(toEye, toEye);
            float fog = 1.0 - exp(-dist2 * fogDensity * fogDensity);
            if (matParams.y > 0.5)
            {
                finalColor = vec4(mix(base.rgb, fogColor, fog), base.a);
                return;
            }
            vec3 albedo = base.rgb * base.rgb;
            vec3 n = normalize(vNormal);
            vec3 l = -lightDir;
            vec3 v = toEye * inversesqrt(dist2);
            float ndl = dot(n, l);
            // Wrapped diffuse: the terminator is soft, as on felt or painted toys.
            float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            float shadow = smoothstep(-0.2, 0.15, ndl);
            if (shadowParams.y > 0.5 && matParams.z > 0.5 && ndl > -0.2) shadow = min(shadow, shadowAt(vShadowPos));
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), matParams.w) * matParams.x * 0.9 * shadow;
            float r = 1.0 - max(dot(n, v), 0.0);
            float rim = r * r * r * 0.18;
            vec3 lin = albedo * (ambient * (1.0 + rim) + lightColor * diffuse * (0.28 + 0.72 * shadow))
                     + lightColor * specular + emission;
            // A gentle shoulder instead of clipping keeps bright pastels from washing out.
            lin = lin / (1.0 + 0.12 * lin);
            vec3 col = sqrt(lin * 1.12);
            finalColor = vec4(mix(col, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// The lit fragment shader, with the shadow lookup done by the texture unit when it can compare depths.
    /// The fast variant trades the fog's exp and the highlight's pow for rational forms of the same curves
    /// (1 / (1 + x + x²/2) for exp(-x); Schlick's x / (n - n x + x) for xⁿ), which a software rasteriser
    /// evaluates in a few multiplies instead of two transcendental calls per pixel.
    /// </summary>
    public static string LitFragmentFor(bool hardwarePcf, bool fast = true)
    {
        // With no define added, this text takes the `#else` branch of the shadow lookup, which
        // reads raw depths with `texelFetch`. There the four weights on each axis add up to 3 (1 -
        // f, 1, 1, f), so the 16 texels together weigh 9, hence the division by 9.
        var src = LitFragment;
        // Both replacements look for a whole statement of `LitFragment`, spacing included. Whoever
        // edits the fog or specular line there has to edit the search string here too.
        if (fast)
        {
            // `fx` is never negative, so the divisor is at least 1 and the fog stays between 0 and
            // 1. At `fx` = 0 both forms give 0; at 1 this one gives 1 - 1/2.5 = 0.6, where the
            // exponential gives about 0.63. The result must still be called `fog`, because the
            // unlit and the lit exit both mix with it.
            src = Swap(src, "float fog = 1.0 - exp(-dist2 * fogDensity * fogDensity);",
                "float fx = dist2 * fogDensity * fogDensity;\n    float fog = 1.0 - 1.0 / (1.0 + fx + 0.5 * fx * fx);");
            // The ends of the curve are kept: `nh` = 0 gives 0 and `nh` = 1 gives 1. In between
            // the highlight is broader: with a power of 32 and `nh` = 0.9 this yields 0.9 / 4.1,
            // about 0.22, against about 0.03 from `pow`. The power in `matParams.w` has to be
            // above zero, or the divisor becomes 0 where `nh` is 0.
            src = Swap(src, "float specular = pow(max(dot(n, h), 0.0), matParams.w) * matParams.x * 0.9 * shadow;",
                "float nh = max(dot(n, h), 0.0);\n    float specular = nh / (matParams.w - matParams.w * nh + nh) * matParams.x * 0.9 * shadow;");
        }
        // GLSL wants `#version` ahead of everything else, so the define goes right behind it.
        // `TWO_TAPS` is tested only inside the `HARDWARE_PCF` branch: there its return comes
        // before the four-tap one, while the hand-made filter still reads all 16 texels in the
        // fast variant.
        if (fast) src = src.Replace("#version 330\n", "#version 330\n#define TWO_TAPS\n", StringComparison.Ordinal);
        // This define also changes the type of `shadowMap` to `sampler2DShadow`, so the flag must
        // agree with how the depth texture is set up: comparison mode on for true, plain depth
        // reads for false. It lands above `TWO_TAPS` when both are present; their order does not
        // matter, as both precede the first `#ifdef`.
        return hardwarePcf ? src.Replace("#version 330\n", "#version 330\n#define HARDWARE_PCF\n", StringComparison.Ordinal) : src;

        // A plain `Replace` returns the text unchanged when nothing matches, which would quietly
        // leave the slow form in place. Checking first turns a search string that no longer fits
        // into an exception naming it, though only when the fast variant is requested.
        static string Swap(string text, string from, string to) =>
            text.Contains(from, StringComparison.Ordinal) ? text.Replace(from, to, StringComparison.Ordinal) : throw new InvalidOperationException("shader text moved: " + from);
    }

    // Edge smoothing after Lottes' FXAA (the small console variant): blur along the local edge
    // direction where the luminance contrast is high, leave flat areas alone.
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// `texel` is the size of one texel in texture coordinates. Contrast below 0.04, or below an
    /// eighth of the brightest sample, leaves the pixel alone: with `hi` = 0.8 the limit is 0.1.
    /// `dir` runs along the edge: a bright upper pair (1, 1) over a dark lower one (0, 0) gives
    /// (-2, 0), which `scale` = 16 stretches to -32 and the clamp cuts to -8 texels. `reduce` keeps
    /// that division from hitting zero. The wider average `b` gives way to `a` when its brightness
    /// leaves the range sampled nearby, a sign that it reached past the edge.
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float nw = luma(texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2( 0.5, -0.5) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-0.5,  0.5) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2( 0.5,  0.5) * texel).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    // Outlines and see-through silhouettes: one flat colour, the mesh optionally grown along its normals by a
    // share of the distance to the eye (a constant width on screen). Pulled a hair towards the eye so that it
    // compares as in front of the same surface drawn by the lit pass.
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 viewProj;
        uniform vec3 viewPos;
        uniform float inflate;
        uniform float towardEye;     // world units the surface is brought nearer to the eye
        out vec3 vNormal;
        out vec3 vToEye;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vNormal = n;
            vToEye = viewPos - world.xyz;
            if (inflate > 0.0) gl_Position = viewProj * vec4(world.xyz + n * inflate * length(vToEye), 1.0);
            else if (towardEye > 0.0) gl_Position = viewProj * vec4(world.xyz + normalize(vToEye) * towardEye, 1.0);
            else gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z -= 0.0004 * gl_Position.w;
        }
        """;

    /// <summary>
    /// `rim` acts as a switch: any value above 0 gives the same falloff. A surface facing the eye
    /// keeps 0.45 of its alpha, one seen edge-on keeps all of it, and halfway (`f` = 0.5) it is
    /// 0.45 + 0.55 × 0.25, about 0.59. Only alpha changes, so the effect shows only with blending
    /// on. Both vectors are normalised here because interpolation does not preserve length.
    /// </summary>
    public const string FlatFragment = """
        #version 330
        in vec3 vNormal;
        in vec3 vToEye;
        uniform vec4 colDiffuse;
        uniform float rim;           // 0: flat; 1: stronger towards the silhouette's edge
        out vec4 finalColor;
        void main()
        {
            float a = colDiffuse.a;
            if (rim > 0.0)
            {
                float f = 1.0 - abs(dot(normalize(vNormal), normalize(vToEye)));
                a *= mix(0.45, 1.0, f * f);
            }
            finalColor = vec4(colDiffuse.rgb, a);
        }
        """;

    /// <summary>
    /// Uses the position alone, without the normal offset that `LitVertex` applies when looking a
    /// shadow up. For depths that `shadowAt` can compare, `mvp` must combine the same `lightVP`
    /// with the model's matrix.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant and carries no information. Depth comes from the rasteriser, since
    /// `gl_FragDepth` is not written.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
