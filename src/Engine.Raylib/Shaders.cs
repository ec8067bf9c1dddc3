/*
 * Holds the GLSL source of the world's shaders as string constants. SceneRenderer passes a vertex
 * and a fragment body through Build, which puts the version line first, as GLSL demands, then
 * compiles the pair. Both stages of one program must be built with the same switch, because it
 * decides whether fragColor is written by the one and read by the other. Common has no main of its
 * own; the plush and glass fragments append theirs to it. SceneRenderer looks up dirtLevel,
 * saturation, dirtTextured and viewPos by name, and skips a uniform whose location comes back
 * negative, so a renamed one stops being set without an error.
 */
namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// The GLSL 330 programs of the world: "Plush" (lit fabric), "Glass" (translucent plush) and "Unlit".
/// Attribute and uniform names are the ones Raylib binds by itself (vertexPosition, mvp, texture0...).
/// texture0 is the main texture, texture1 the dirt pattern. Each lit program comes in two builds, with and
/// without vertex colours, so meshes without them interpolate four values less per pixel.
/// </summary>
internal static class Shaders
{
    /// <summary>Puts the version line and the vertex-colour switch in front of a program body.</summary>
    public static string Build(string body, bool vertexColors) =>
        "#version 330\n" + (vertexColors ? "#define VERTEX_COLOR\n" : "") + body;

    /// <summary>
    /// Passes position on in world space, because the lit fragments subtract it from viewPos, which
    /// SceneRenderer sets to the camera's world position. The normal goes through matNormal with w
    /// = 0, so a translation cannot bend it, and is normalised here; the lit fragments normalise
    /// again, since interpolating between vertices shortens it. fragColor exists only in the
    /// VERTEX_COLOR build and has to match the input the fragment stage declares.
    /// </summary>
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        #ifdef VERTEX_COLOR
        out vec4 fragColor;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            #ifdef VERTEX_COLOR
            fragColor = vertexColor;
            #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared lighting: a warm key light from the upper left, a sky/ground ambient, wrapped diffuse
    // so the shadow side stays soft, a gentle rim, and a fine woven grain that fades out before it
    // gets small enough to shimmer.
    private const string Common = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        #ifdef VERTEX_COLOR
        in vec4 fragColor;
        #define VERTEX_TINT fragColor
        #else
        #define VERTEX_TINT vec4(1.0)
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform float dirtLevel;
        uniform float saturation;
        uniform float dirtTextured;
        uniform vec3 viewPos;
        out vec4 finalColor;

        const vec3 lightDir = vec3(-0.42, 0.78, 0.46);
        const vec3 lightColor = vec3(1.0, 0.94, 0.84);
        const vec3 skyColor = vec3(0.60, 0.60, 0.68);
        const vec3 groundColor = vec3(0.52, 0.43, 0.36);
        const vec3 rimColor = vec3(1.0, 0.88, 0.78);

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        vec3 surfaceAlbedo(vec4 base)
        {
            vec3 albedo = base.rgb;
            if (dirtLevel > 0.0)
            {
                vec4 d;
                if (dirtTextured > 0.5) d = texture(texture1, fragTexCoord);
                else
                {
                    float n = noise(fragTexCoord * vec2(11.0, 7.0)) * 0.6 + noise(fragTexCoord * vec2(31.0, 23.0)) * 0.4;
                    d = vec4(0.40, 0.30, 0.21, smoothstep(0.38, 0.62, n));
                }
                float amount = clamp(dirtLevel * d.a, 0.0, 1.0);
                albedo = mix(albedo, d.rgb * mix(vec3(1.0), albedo, 0.25), amount);
            }
            float grey = dot(albedo, vec3(0.299, 0.587, 0.114));
            return mix(vec3(grey), albedo, clamp(saturation, 0.0, 1.0));
        }

        float fabric()
        {
            vec2 f = fragTexCoord * vec2(220.0, 140.0);
            float fade = clamp(1.6 - length(fwidth(f)) * 1.4, 0.0, 1.0);
            float weave = sin(f.x * 6.2831) * sin(f.y * 6.2831);
            float fuzz = noise(fragTexCoord * vec2(700.0, 460.0)) - 0.5;
            return 1.0 + (weave * 0.035 + fuzz * 0.07) * fade;
        }

        vec3 shade(vec3 albedo, vec3 n, vec3 v)
        {
            vec3 l = normalize(lightDir);
            float wrapped = clamp((dot(n, l) + 0.55) / 1.55, 0.0, 1.0);
            wrapped = wrapped * wrapped * (3.0 - 2.0 * wrapped);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 2.6);
            vec3 rimTint = mix(vec3(0.92), rimColor, clamp(saturation, 0.0, 1.0));
            vec3 c = albedo * (ambient * 0.72 + lightColor * wrapped * 0.62);
            c += rimTint * rim * (0.22 + 0.18 * wrapped);
            return c;
        }
        """;

    /// <summary>
    /// Lights the surface after dirt and saturation have changed its colour; alpha is left as
    /// texture, material colour and vertex tint make it. The normal is turned round on back faces,
    /// so the inside of an open mesh is lit from the side that is seen. The weave multiplies the
    /// shaded result by roughly 0.93 to 1.07; it is at full strength while length(fwidth(f)) stays
    /// below about 0.43 and gone above about 1.14.
    /// </summary>
    public const string PlushFragment = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * VERTEX_TINT;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 c = shade(surfaceAlbedo(base), n, v) * fabric();
            finalColor = vec4(clamp(c, 0.0, 1.0), base.a);
        }
        """;

    /// <summary>
    /// Makes the surface clearer where it faces the viewer and denser towards its outline. With a
    /// base alpha of 0.5 and no highlight, alpha is 0.5 * 0.45 = 0.225 face on and 0.5 * 1.0 = 0.5
    /// at a grazing angle. The highlight is added to alpha as well as to colour, so it stays
    /// visible on nearly clear material. The result needs blending, which is why SceneRenderer puts
    /// materials with this shader in its sorted transparent pass.
    /// </summary>
    public const string GlassFragment = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * VERTEX_TINT;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float fresnel = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 2.0);
            vec3 r = reflect(-normalize(lightDir), n);
            float spec = pow(clamp(dot(r, v), 0.0, 1.0), 48.0) * 0.7;
            vec3 c = shade(surfaceAlbedo(base), n, v) + vec3(spec);
            float a = clamp(base.a * (0.45 + 0.55 * fresnel) + spec, 0.0, 1.0);
            finalColor = vec4(clamp(c, 0.0, 1.0), a);
        }
        """;

    /// <summary>
    /// Reads fragColor directly, without the VERTEX_TINT fallback of the lit programs, so it must
    /// be built with vertexColors set to true; otherwise the vertex stage would not write that
    /// input. It has no dirt, saturation or viewPos uniforms, and SceneRenderer leaves those alone
    /// for this program.
    /// </summary>
    public const string UnlitFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
