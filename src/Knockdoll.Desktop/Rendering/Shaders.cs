namespace Knockdoll.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Surface colours arrive in sRGB; light colours (sun, ambient, fog, emission) arrive already linear.
/// Lighting runs in linear space and goes back to sRGB at the end.
/// </summary>
internal static class Shaders
{
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightSpace = lightViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LIT_FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float shininess;
        uniform float unlit;
        uniform float receiveShadows;
        uniform vec3 towardSun;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowsOn;
        uniform vec3 fogColor;
        uniform vec3 fogParams; // enabled, start, end
        uniform float exposure;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        vec3 toSrgb(vec3 c) { return pow(c, vec3(1.0 / 2.2)); }

        // Filmic curve: bright sunlit pastels roll off instead of clipping to white.
        vec3 tonemap(vec3 x)
        {
            x *= exposure;
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        float sunVisibility(vec3 n)
        {
            if (shadowsOn < 0.5 || receiveShadows < 0.5) return 1.0;
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, towardSun), 0.0, 1.0);
            float bias = 0.0008 + 0.0025 * slope;
            // Four corner reads first: where they agree the pixel is wholly lit or wholly shadowed, and the
            // full 5x5 filter (needed only along the soft edges) is skipped.
            float corners = 0.0;
            corners += (p.z - bias > texture(shadowMap, p.xy + vec2(-2.0, -2.0) * shadowTexel).r) ? 0.0 : 1.0;
            corners += (p.z - bias > texture(shadowMap, p.xy + vec2(2.0, -2.0) * shadowTexel).r) ? 0.0 : 1.0;
            corners += (p.z - bias > texture(shadowMap, p.xy + vec2(-2.0, 2.0) * shadowTexel).r) ? 0.0 : 1.0;
            corners += (p.z - bias > texture(shadowMap, p.xy + vec2(2.0, 2.0) * shadowTexel).r) ? 0.0 : 1.0;
            vec2 edge = abs(p.xy * 2.0 - 1.0);
            float edgeFade = smoothstep(0.8, 1.0, max(edge.x, edge.y));
            if (corners == 0.0 || corners == 4.0) return mix(corners * 0.25, 1.0, edgeFade);
            float lit = 0.0;
            for (int x = -2; x <= 2; x++)
            {
                for (int y = -2; y <= 2; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            }
            lit /= 25.0;
            // Fade out toward the map's edge so shadows do not stop at a visible line.
            return mix(lit, 1.0, edgeFade);
        }

        void main()
        {
            vec3 base = toLinear(colDiffuse.rgb);
            if (unlit > 0.5)
            {
                finalColor = vec4(toSrgb(base + emission), colDiffuse.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 l = normalize(towardSun);

            float ndl = dot(n, l);
            // Slightly wrapped diffuse: soft terminator, as painted toys look.
            float diffuse = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);
            // Faces turned away from the sun get no sunlight to shadow: skip the 25 map reads.
            float vis = diffuse > 0.0 ? sunVisibility(n) : 1.0;
            float shadow = mix(1.0, vis, shadowStrength);
            // A shadowed or turned-away face keeps a little sun so it never reads flat.
            float sunTerm = diffuse * shadow;

            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = mix(ambientGround, ambientSky, hemi);

            vec3 h = normalize(l + v);
            float power = mix(8.0, 96.0, clamp(shininess, 0.0, 1.0));
            float highlight = pow(max(dot(n, h), 0.0), power) * shininess * 0.9 * step(0.0, ndl) * vis;

            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;

            vec3 sun = sunColor;
            vec3 color = base * (ambient + sun * sunTerm) + sun * highlight + ambient * rim + emission;

            if (fogParams.x > 0.5)
            {
                float dist = length(viewPosition - fragPosition);
                float f = clamp((dist - fogParams.y) / max(0.001, fogParams.z - fogParams.y), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(toSrgb(tonemap(color)), colDiffuse.a);
        }
        """;

    public const string DEPTH_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DEPTH_FRAGMENT = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SKY_VERTEX = """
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

    public const string SKY_FRAGMENT = """
        #version 330
        in vec3 direction;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform float sharpness;
        uniform vec3 towardSun;
        uniform vec3 sunColor;
        uniform vec2 sunParams; // disc radius (cosine), glow strength; glow 0 and radius 2 mean no sun
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        vec3 toSrgb(vec3 c) { return pow(c, vec3(1.0 / 2.2)); }

        void main()
        {
            vec3 d = normalize(direction);
            vec3 c;
            if (d.y >= 0.0) c = mix(toLinear(horizonColor), toLinear(topColor), pow(d.y, 1.0 / max(0.01, sharpness)));
            else c = mix(toLinear(horizonColor), toLinear(bottomColor), pow(-d.y, 1.0 / max(0.01, sharpness * 1.5)));
            if (sunParams.x < 1.5)
            {
                float cosA = dot(d, normalize(towardSun));
                float disc = smoothstep(sunParams.x - 0.00012, sunParams.x + 0.00012, cosA);
                float glow = sunParams.y * pow(max(cosA, 0.0), 64.0) + sunParams.y * 0.35 * pow(max(cosA, 0.0), 6.0);
                c = mix(c, toLinear(sunColor), clamp(disc + glow, 0.0, 1.0));
            }
            // Fine noise hides banding in the long, soft gradients.
            float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            finalColor = vec4(toSrgb(c) + (n - 0.5) / 255.0, 1.0);
        }
        """;
}
