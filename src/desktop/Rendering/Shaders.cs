namespace SiteTour.Desktop.Rendering;

/// <summary>GLSL 330 sources of the backend's shaders (they compile on software GL as well).</summary>
public static class Shaders
{
    /// <summary>Meshes: colour × texture, lit by one directional light plus a sky/ground ambient (or unlit), with distance haze.</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float fragDistance;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragDistance = length((matView * matModel * vec4(vertexPosition, 1.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int lit;
        uniform float alphaCutoff;
        uniform int opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (base.a < alphaCutoff) discard;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -lightDirection), 0.0);
                // Light from the sky above, a little less from the ground below.
                vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
                rgb = base.rgb * (ambient + lightColor * diffuse);
            }
            // Haze towards the horizon colour of the sky, so distant ground meets the sky softly.
            float haze = fogDensity * fragDistance;
            rgb = mix(rgb, fogColor, 1.0 - exp(-haze * haze));
            finalColor = vec4(rgb, opaque == 1 ? 1.0 : base.a);
        }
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
