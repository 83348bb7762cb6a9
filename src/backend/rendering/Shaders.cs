namespace SiteTour.Backend.Rendering;

/// <summary>GLSL 330 sources of the backend's shaders (they compile on software GL as well).</summary>
public static class Shaders
{
    /// <summary>
    /// Meshes: colour × texture, lit by one directional light plus a sky/ground ambient (or unlit), with
    /// haze by distance. Light and haze are worked out per vertex and handed on as a colour to multiply
    /// and a haze colour to add, so the pixel stage costs no more than plain textured drawing: software GL
    /// is bound by pixels, and the site's surfaces are flat or gently curved, where per-vertex light looks
    /// the same. Haze varies slowly with distance, so interpolating it between vertices is exact enough.
    /// </summary>
    public static string SurfaceVertex(bool shadowed) => Variant(SurfaceVertexTemplate, shadowed);

    private const string SurfaceVertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        // x: lit (1) or unlit (0); y: alpha cutoff (masked variant); z: opaque (1) or blended (0); w: double-sided (1).
        uniform vec4 surface;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragHaze;
        #ifdef SHADOWED
        // World to the shadow map's [0, 1] box; x: normal offset (metres), y: depth bias, z/w: view distances where shadows fade out.
        uniform mat4 lightMatrix;
        uniform vec4 shadowParams;
        out vec3 fragSun;
        out vec4 fragShadow;
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 ambient = vec3(1.0);
            vec3 sun = vec3(0.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            if (surface.x > 0.5)
            {
                float facing = dot(n, -lightDirection);
                // Double-sided surfaces are lit on whichever side faces the light.
                float diffuse = surface.w > 0.5 ? abs(facing) : max(facing, 0.0);
                // Light from the sky above, a little less from the ground below; the vertex colour holds the
                // baked occlusion of corners and the ground's tint.
                ambient = ambientColor * (0.8 + 0.2 * n.y);
                sun = lightColor * diffuse;
            }
            // Haze towards the horizon colour of the sky, so distant ground meets the sky softly;
            // clip w is the distance ahead of the camera.
            float haze = fogDensity * gl_Position.w;
            haze = 1.0 - exp(-haze * haze);
            vec3 base = colDiffuse.rgb * vertexColor.rgb * (1.0 - haze);
            // Opaque surfaces end with alpha 1: their colour's alpha is 0 and the pixel stage adds 1.
            float alpha = surface.z > 0.5 ? 0.0 : colDiffuse.a;
            fragHaze = haze;
        #ifdef SHADOWED
            fragColor = vec4(base * ambient, alpha);
            fragSun = base * sun;
            // Pushed out along the normal, so lit surfaces do not shadow themselves: by up to about a texel as
            // the surface turns from the light (its depth then changes fastest across a texel), not at all
            // where it faces the light, so contact shadows stay where they touch.
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float towards = clamp(dot(n, -lightDirection), -1.0, 1.0);
            vec4 light = lightMatrix * vec4(world.xyz + n * (shadowParams.x * sqrt(1.0 - towards * towards)), 1.0);
            fragShadow = vec4(light.xy, light.z - shadowParams.y, smoothstep(shadowParams.z, shadowParams.w, gl_Position.w));
        #else
            fragColor = vec4(base * (ambient + sun), alpha);
        #endif
        }
        """;

    /// <summary>
    /// The surface's pixel stage; only the masked variant may discard pixels (a discard anywhere in a shader
    /// stops software GL from testing depth early). The shadowed variant reads the sun's shadow map once,
    /// a filtered 2×2 depth comparison, for edges about a texel soft.
    /// </summary>
    public static string SurfaceFragment(bool masked, bool shadowed) =>
        Variant(SurfaceFragmentTemplate, shadowed).Replace("ALPHA_TEST", masked ? MaskTest : "");

    /// <summary>
    /// The alpha cutoff, then the screen-door fade (see MeshFade): a fixed per-pixel dither value in [0, 1) (an
    /// interleaved gradient) against the weight; an incoming mesh keeps the pixels below it, an outgoing one
    /// the pixels at or above its complement. Full weight (1, 0) keeps every pixel.
    /// </summary>
    private const string MaskTest = """
        if (texel.a * colDiffuse.a < surface.y) discard;
            float dither = fract(52.9829189 * fract(dot(floor(gl_FragCoord.xy), vec2(0.06711056, 0.00583715))));
            if (fade.y > 0.5 ? dither < 1.0 - fade.x : dither >= fade.x) discard;
        """;

    private const string SurfaceFragmentTemplate = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragHaze;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec4 surface;
        uniform vec2 fade;
        out vec4 finalColor;
        #ifdef SHADOWED
        in vec3 fragSun;
        in vec4 fragShadow;
        uniform sampler2DShadow texture1;
        uniform vec2 shadowTexel;
        #endif
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            ALPHA_TEST
        #ifdef SHADOWED
            vec3 p = fragShadow.xyz;
            float lit = texture(texture1, p);
            // Outside the map's box, or far off where shadows fade out, the sun is not blocked.
            vec2 inside = step(vec2(0.0), p.xy) * step(p.xy, vec2(1.0));
            lit = mix(1.0, lit, inside.x * inside.y * (1.0 - fragShadow.w));
            finalColor = texel * vec4(fragColor.rgb + fragSun * lit, fragColor.a) + vec4(fogColor * fragHaze, surface.z);
        #else
            finalColor = texel * fragColor + vec4(fogColor * fragHaze, surface.z);
        #endif
        }
        """;

    /// <summary>Turns the SHADOWED parts of a template on (a define after the version line) or leaves them out.</summary>
    private static string Variant(string template, bool shadowed) =>
        shadowed ? template.Replace("#version 330\n", "#version 330\n#define SHADOWED\n") : template;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// The edge filter over the finished 3D picture: where the brightness changes sharply across a pixel, it
    /// blends along the edge's direction (worked out from the four diagonal neighbours), so stair steps
    /// soften; flat areas keep the pixel as it is after five reads.
    /// </summary>
    public const string EdgeFilterFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The picture has the window's size and both count rows from the bottom, so pixel and texel coincide;
        // unfiltered reads of whole texels are the cheapest a software driver does.
        vec3 at(ivec2 p, ivec2 last) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = ivec2(1.0 / texelSize) - 1;
            vec3 centre = at(p, last);
            float nw = luma(at(p + ivec2(-1, 1), last));
            float ne = luma(at(p + ivec2(1, 1), last));
            float sw = luma(at(p + ivec2(-1, -1), last));
            float se = luma(at(p + ivec2(1, -1), last));
            float m = luma(centre);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0625, hi * 0.125)) { finalColor = vec4(centre, 1.0); return; }
            // Along the edge (across the steepest change), then blend two or four filtered reads along it.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texelSize;
            vec2 uv = gl_FragCoord.xy * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    /// <summary>
    /// Outline highlight: the mesh pushed outwards on screen by a band of pixels along its normals, in one
    /// colour, and 5% farther from the camera (same place on screen). Drawn with depth testing after the
    /// object itself, the object covers the inside and only the band around its silhouette shows;
    /// whatever stands in front still hides it.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec2 viewportSize;
        uniform float outlineWidth;
        // The projection's depth row: clip z = x * (distance ahead) + y; z is 1 for perspective, 0 for orthographic.
        uniform vec3 depthRow;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 along = mvp * vec4(vertexPosition + vertexNormal * 0.01, 1.0);
            vec2 direction = along.xy / along.w - clip.xy / clip.w;
            float length2 = dot(direction, direction);
            if (length2 > 0.0) direction *= inversesqrt(length2);
            float ahead = depthRow.z > 0.5 ? clip.w : (clip.z - depthRow.y) / depthRow.x;
            if (depthRow.z > 0.5) clip *= 1.05;
            clip.z = depthRow.x * ahead * 1.05 + depthRow.y;
            clip.xy += direction * outlineWidth * 2.0 / viewportSize * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main() { finalColor = outlineColor; }
        """;

    /// <summary>A panorama sky on a unit sphere about the camera (the view's translation already removed), drawn at the far plane.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            gl_Position = clip.xyww;
        }
        """;

    /// <summary>Reads the equirectangular picture: u 0.5 straight ahead (+z), growing towards +x; v 0 straight up.</summary>
    public const string PanoramaFragment = """
        #version 330
        in vec3 direction;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        const float PI = 3.14159265;
        void main()
        {
            vec3 d = normalize(direction);
            vec2 uv = vec2(0.5 + atan(d.x, d.z) / (2.0 * PI), 0.5 - asin(clamp(d.y, -1.0, 1.0)) / PI);
            finalColor = vec4(texture(texture0, uv).rgb * tint.rgb, 1.0);
        }
        """;
}
