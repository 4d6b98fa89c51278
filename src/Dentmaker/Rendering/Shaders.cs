/*
 * Holds the GLSL source of one shader pair as text, so GLSL mistakes surface only when the driver
 * compiles it. The vertex stage hands world position, world normal, untransformed position and
 * vertex colour to the fragment stage, which branches on the mode uniform. Modes 1 and 2 return
 * early and so get neither lighting nor fog. Mode 0 adds ambient, sun and point light, multiplies
 * by the surface colour, adds highlight and rim, and blends in fog last so that distance hides
 * them all. Its alpha comes from colDiffuse alone; vertex alpha is ignored.
 */
namespace Dentmaker.Rendering;

/// <summary>Our one lighting shader: hemisphere ambient, a sun, up to four warm point lights and distance fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// The shader text is not interpolated, so this number does not reach it: the three light
    /// arrays and the loop bound in LitFragment spell out 4 themselves and must change together
    /// with it. The loop stops at lightCount, so zero lights nothing and a count above 4 is cut off
    /// at 4. A light's strength falls with the square of the remaining range: at distance 5 with
    /// range 10 it is (1 - 0.5)² = 0.25, and from 10 on it is 0.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// The attribute and matrix names are the ones raylib looks up by default, and the out names
    /// must match the fragment stage's in names. The normal goes in with w = 0 so that translation
    /// cannot shift it. localPosition stays untransformed because the shadow mode measures its
    /// shape in mesh units, fading to nothing at 0.5 from the centre: x = 0.25, z = 0 gives d = 0.5
    /// and full alpha, x = 0.5 gives d = 1 and none. A shadow mesh therefore has to span -0.5 to
    /// 0.5 in x and z and take its size from the model matrix.
    /// </summary>
    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 localPosition;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            localPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mode 0: lit surface; 1: soft ground shadow (rounded rectangle fading out); 2: unlit colour.
    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 localPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform int mode;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int lightCount;
        uniform vec3 lightPosition[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        out vec4 finalColor;

        // A hash without a sine: a software rasteriser pays for every sine of every pixel.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }

        void main()
        {
            if (mode == 1)
            {
                vec2 q = abs(localPosition.xz) * 2.0;
                float d = pow(pow(q.x, 4.0) + pow(q.y, 4.0), 0.25);
                float a = (1.0 - smoothstep(0.5, 1.0, d)) * colDiffuse.a;
                finalColor = vec4(colDiffuse.rgb, a);
                return;
            }
            // Meshes without colours of their own read white here.
            vec3 albedo = colDiffuse.rgb * fragColor.rgb;
            if (mode == 2)
            {
                finalColor = colDiffuse;
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Large surfaces get a faint mottling so the yard does not read as flat plastic.
            // Only what faces up is mottled: walls and the car's sides skip the noise altogether.
            float upward = smoothstep(0.7, 1.0, n.y);
            float mottle = 0.0;
            if (upward > 0.0) mottle = noise(fragPosition.xz * 0.35) * 0.6 + noise(fragPosition.xz * 1.7) * 0.4;
            albedo *= 0.94 + 0.1 * mottle * upward;

            vec3 l = normalize(-sunDirection);
            float wrap = 0.15;
            float diffuse = max((dot(n, l) + wrap) / (1.0 + wrap), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            // Walls darken toward the ground they stand on: cheap contact shading.
            float contact = mix(0.7, 1.0, smoothstep(0.0, 0.8, fragPosition.y));
            contact = mix(contact, 1.0, smoothstep(0.6, 0.9, n.y));
            vec3 light = (ambient + sunColor * diffuse) * contact;

            vec3 v = normalize(viewPosition - fragPosition);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 48.0) * 0.25 * step(0.0, dot(n, l));
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;

            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) break;
                vec3 d = lightPosition[i] - fragPosition;
                float dist = length(d);
                float atten = clamp(1.0 - dist / max(lightRange[i], 0.001), 0.0, 1.0);
                atten *= atten;
                light += lightColor[i] * atten * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }

            vec3 color = albedo * light + sunColor * specular + skyAmbient * rim;
            float fog = smoothstep(fogRange.x, fogRange.y, length(viewPosition - fragPosition));
            color = mix(color, fogColor, fog);
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
