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
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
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
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 light = vec3(1.0);
            if (surface.x > 0.5)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                float facing = dot(n, -lightDirection);
                // Double-sided surfaces are lit on whichever side faces the light.
                float diffuse = surface.w > 0.5 ? abs(facing) : max(facing, 0.0);
                // Light from the sky above, a little less from the ground below.
                light = ambientColor * (0.8 + 0.2 * n.y) + lightColor * diffuse;
            }
            // Haze towards the horizon colour of the sky, so distant ground meets the sky softly;
            // clip w is the distance ahead of the camera.
            float haze = fogDensity * gl_Position.w;
            haze = 1.0 - exp(-haze * haze);
            // Opaque surfaces end with alpha 1: their colour's alpha is 0 and the pixel stage adds 1.
            fragColor = vec4(colDiffuse.rgb * light * (1.0 - haze), surface.z > 0.5 ? 0.0 : colDiffuse.a);
            fragHaze = haze;
        }
        """;

    /// <summary>The surface's pixel stage; only the masked variant may discard pixels (a discard anywhere in a shader stops software GL from testing depth early).</summary>
    public static string SurfaceFragment(bool masked) => SurfaceFragmentTemplate.Replace("ALPHA_TEST", masked ? "if (texel.a * colDiffuse.a < surface.y) discard;" : "");

    private const string SurfaceFragmentTemplate = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragHaze;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec4 surface;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            ALPHA_TEST
            finalColor = texel * fragColor + vec4(fogColor * fragHaze, surface.z);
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
