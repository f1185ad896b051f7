namespace Stiltway.Desktop;

/// <summary>GLSL 330 sources of the scene's shaders. Attribute and uniform names are the ones raylib binds.</summary>
public static class Shaders
{
    // Lit surfaces: wrapped diffuse from one directional light, a sky/ground hemisphere ambient, a faint
    // specular and rim, then emission, then distance fog toward the horizon colour.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vShadow;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vColor = vertexColor;
            // The light's projection is orthographic, so its coordinates interpolate exactly across a triangle.
            vec4 ls = lightVP * world;
            vShadow = ls.xyz / ls.w * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec3 vShadow;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowBias;
        out vec4 finalColor;

        #ifdef UNSHADOWED
        // Meshes wholly outside the shadow map's box, where the sampled version finds full sun anyway: drawn while
        // the map is still being rendered, since this version does not read it.
        float sunlight() { return 1.0; }
        #else
        // Share of the sun reaching this point: five samples of the light's depth map, the point and the corners
        // of a square around it 1.5 texels wide (in the 512-texel map: 12 cm a side).
        float sunlight()
        {
            if (shadowStrength <= 0.0) return 1.0;
            vec3 c = vShadow;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            const float step = 0.75 / 512.0;
            float z = c.z - shadowBias;
            float lit = z <= textureLod(shadowMap, c.xy, 0.0).r ? 1.0 : 0.0;
            lit += z <= textureLod(shadowMap, c.xy + vec2(-step, -step), 0.0).r ? 1.0 : 0.0;
            lit += z <= textureLod(shadowMap, c.xy + vec2(step, -step), 0.0).r ? 1.0 : 0.0;
            lit += z <= textureLod(shadowMap, c.xy + vec2(-step, step), 0.0).r ? 1.0 : 0.0;
            lit += z <= textureLod(shadowMap, c.xy + vec2(step, step), 0.0).r ? 1.0 : 0.0;
            return mix(1.0, lit / 5.0, shadowStrength);
        }
        #endif

        void main()
        {
            vec4 base = vColor * colDiffuse;
            vec3 toEye = viewPos - vWorldPos;
            float d = length(toEye);
            vec3 col = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(vNormal);
                vec3 l = -lightDir;
                float ndl = dot(n, l);
                float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = toEye / max(d, 1e-6);
                vec3 h = normalize(l + v);
                float specular = ndl >= 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * 0.22 : 0.0;
                float r = 1.0 - max(dot(n, v), 0.0);
                float rim = r * r * r * 0.18;
                // Where neither diffuse nor specular light reaches, the shadow cannot change the colour.
                float sun = diffuse > 0.0 ? sunlight() : 1.0;
                col = base.rgb * (hemi + lightColor * diffuse * 0.85 * sun) + lightColor * specular * sun + ambientSky * rim;
            }
            col += emission;
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>The full look.</summary>
    public static readonly string LitFragmentHigh = LitFragment;

    /// <summary>The full look outside the shadow map's box: the same picture there, without reading the map.</summary>
    public static readonly string LitFragmentHighUnshadowed = LitFragment.Replace("#version 330\n", "#version 330\n#define UNSHADOWED 1\n");

    // Low: no shadow, specular or rim; the same diffuse, hemisphere, emission and fog. The vertex shader only
    // transforms (a software rasterizer runs it on the drawing thread, so every term there is paid in turn), and
    // the fog's distance comes from the pixel's own position and depth instead of a world position carried
    // across each triangle.
    public const string LitVertexLow = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragmentLowNear = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 pixelToView;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = vColor * colDiffuse;
            vec3 col = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(vNormal);
                float diffuse = clamp((dot(n, -lightDir) + 0.3) / 1.3, 0.0, 1.0);
                col *= mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * diffuse * 0.85;
            }
            col += emission;
        #ifdef FOG
            // The view ray through this pixel at unit depth, times the depth (1 / w under a perspective projection).
            vec2 ray = gl_FragCoord.xy * pixelToView.xy + pixelToView.zw;
            float d = length(vec3(ray, 1.0)) / gl_FragCoord.w;
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>Low with its fog, for pieces that reach past where the fog starts; nearer ones draw without it.</summary>
    public static readonly string LitFragmentLow = LitFragmentLowNear.Replace("#version 330\n", "#version 330\n#define FOG 1\n");

    // Shadow casters: depth only.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Trails and particles: vertices already in world space, colour from the vertex, fogged like the rest.
    public const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 vWorldPos;
        out vec4 vColor;
        void main()
        {
            vWorldPos = vertexPosition;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EffectFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec4 vColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float d = length(viewPos - vWorldPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(vColor.rgb, fogColor, f * f * (3.0 - 2.0 * f)), vColor.a);
        }
        """;

    // A replay's ghost: a silhouette in the material's colour. Faces turned edge-on to the eye make its outline,
    // bright and nearly opaque; faces toward the eye are a faint fill, just shaded enough to keep the model's form.
    public const string SilhouetteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SilhouetteFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 toEye = viewPos - vWorldPos;
            float d = length(toEye);
            float edge = 1.0 - abs(dot(n, toEye / max(d, 1e-6)));
            float diffuse = clamp((dot(n, -lightDir) + 0.3) / 1.3, 0.0, 1.0);
            float lum = dot(vColor.rgb, vec3(0.3, 0.59, 0.11));
            vec3 col = colDiffuse.rgb * (0.5 + 0.25 * diffuse + 0.25 * lum + 0.6 * edge);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(col, colDiffuse.a * mix(0.3, 1.0, edge));
        }
        """;

    // The sky, drawn as a quad just inside the far plane after the opaque scene, so covered pixels are never
    // shaded: each pixel's view ray picks a colour between horizon and zenith, with a soft glow toward the
    // sun; below the horizon it settles on the fog colour.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 vWorldPos;
        void main()
        {
            vWorldPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 vWorldPos;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(vWorldPos - viewPos);
            float y = dir.y;
            vec3 col = y >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 0.55))
                : mix(skyHorizon, fogColor, clamp(-y * 6.0, 0.0, 1.0));
            // The glow's powers (600 and 12) by repeated squaring, in place of two pow calls.
            float s1 = max(dot(dir, -sunDir), 0.0), s4 = s1 * s1; s4 *= s4;
            float s8 = s4 * s4, s16 = s8 * s8, s64 = s16 * s16; s64 *= s64;
            float s512 = s64 * s64; s512 *= s512; s512 *= s512;
            col += sunColor * (s512 * s64 * s16 * s8 * 0.9 + s8 * s4 * 0.12);
            finalColor = vec4(col, 1.0);
        }
        """;

    // Low's sky: the gradient worked out at the corners of a coarse grid on the CPU and blended between them, so
    // its pixels cost nothing but the blend.
    public const string SkyVertexLow = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 vColor;
        void main()
        {
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragmentLow = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(vColor.rgb, 1.0); }
        """;
}
