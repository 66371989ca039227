namespace Candlelit.Rendering;

/// <summary>
/// The scene's one lit shader (GLSL 330, Raylib's attribute and matrix names). Colours come in
/// as display values and are lit in linear light, so lamp falloff reads as light in a dark
/// room instead of flat grey; fog is exponential-squared over distance.
/// </summary>
internal static class LightingShader
{
    /// <summary>One renderer at a time: its colour and emission are uniforms.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec3 fragEmit;
        #ifndef TEXTURED
        out vec3 fragAlbedo;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tiling;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTint = colDiffuse;
            fragEmit = emissive;
            #ifndef TEXTURED
            fragAlbedo = pow(max(colDiffuse.rgb, vec3(0.0)), vec3(2.2));
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A static batch: vertices are already in world space with tiling applied, each carries
    /// its renderer's colour, and its linear emission rides in the tangent slot.
    /// </summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec3 fragEmit;
        #ifndef TEXTURED
        out vec3 fragAlbedo;
        #endif
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragTint = vertexColor;
            fragEmit = vertexTangent.xyz;
            #ifndef TEXTURED
            fragAlbedo = pow(max(vertexColor.rgb, vec3(0.0)), vec3(2.2));
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit fragment shader. Built with <see cref="Textured"/> for renderers with a picture,
    /// and without for plain colours, which skip the texture read, the per-pixel gamma of their
    /// colour and the cut-out test; and with <see cref="FineFog"/> at the levels whose fog goes by
    /// true distance and is dithered. A software rasteriser runs both sides of every branch in
    /// every pixel, so what a level does not use is compiled out rather than switched off.
    /// </summary>
    public const string Fragment = $$"""
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec3 fragEmit;
        #ifndef TEXTURED
        in vec3 fragAlbedo;
        #endif
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec3 ambient;
        uniform vec3 fogColor;                    // linear
        uniform float fogDensity;
        uniform int lightCount;                   // lights that reach the shape being drawn
        uniform int spotStart;                    // the points come first in the list, then the spots
        uniform int lightIndex[MAX_LIGHTS];       // which of the frame's lights those are
        uniform vec4 lightPosRange[MAX_LIGHTS];   // xyz position, w range
        uniform vec4 lightColorKind[MAX_LIGHTS];  // rgb linear colour times intensity, w 1 for a spot
        uniform vec4 lightDirCone[MAX_LIGHTS];    // xyz spot direction, w cosine of the outer half-angle
        uniform float lightConeScale[MAX_LIGHTS]; // one over (cosine at full strength - outer cosine)
        uniform float lightInvRange2[MAX_LIGHTS]; // one over the range squared
        out vec4 finalColor;

        // Gamma 2.2 both ways from square roots (see GammaCurve).
        vec3 toLinear(vec3 c)
        {
            c = max(c, vec3(0.0));
            return c * c * ({{GammaCurve.L0}} + {{GammaCurve.L1}} * sqrt(c) + {{GammaCurve.L2}} * c);
        }

        vec3 toDisplay(vec3 c)
        {
            c = max(c, vec3(0.0));
            vec3 s = sqrt(c);
            vec3 q = sqrt(s);
            return {{GammaCurve.D0}} * s + {{GammaCurve.D1}} * q + {{GammaCurve.D2}} * c + {{GammaCurve.D3}} * s * q;
        }

        // Soft shoulder above 0.8 so bright lamps roll off instead of clipping to white:
        // over / (1 + 5 over) in each channel, the three from one division.
        vec3 shoulder(vec3 c)
        {
            vec3 over = max(c - 0.8, vec3(0.0));
            vec3 d = 1.0 + 5.0 * over;
            float r = 1.0 / (d.r * d.g * d.b);
            return min(c, vec3(0.8)) + over * r * vec3(d.g * d.b, d.r * d.b, d.r * d.g);
        }

        // One light's share; spot is a constant at each call, so the points skip the cone.
        void addLight(int i, bool spot, vec3 n, vec3 v, inout vec3 diffuse, inout vec3 specular)
        {
            vec3 toLight = lightPosRange[i].xyz - fragPosition;
            // Software GL pays for every square root and division in every lane, whether the
            // pixel is lit or not (an inverse square root is both): squared distances, and one
            // of each for the light's direction and its falloff together.
            float d2 = max(dot(toLight, toLight), 1e-8);
            float q2 = d2 * lightInvRange2[i];
            if (q2 >= 1.0) return;
            float dist = sqrt(d2);
            float den = 1.0 + 25.0 * q2;
            float inv = 1.0 / (dist * den);
            vec3 l = toLight * (inv * den);
            // Inverse-square-like falloff that reaches exactly zero at the range.
            float window = 1.0 - q2 * q2;
            float atten = window * window * (inv * dist);
            if (spot)
            {
                vec4 dc = lightDirCone[i];
                float t = clamp((dot(-l, dc.xyz) - dc.w) * lightConeScale[i], 0.0, 1.0);
                atten *= t * t * (3.0 - 2.0 * t);
            }
            float ndl = max(dot(n, l), 0.0);
            vec3 radiance = lightColorKind[i].rgb * atten;
            diffuse += radiance * ndl;
            vec3 hv = l + v;
            // The half-vector's cosine squared needs no square root; x^32 is then (x^2)^16 by
            // squaring, the same highlight as pow() at a fraction of its cost.
            float nh = max(dot(n, hv), 0.0);
            float s = nh * nh / max(dot(hv, hv), 1e-8);
            s *= s; s *= s; s *= s; s *= s;
            specular += radiance * (ndl * s * 0.18);
        }

        void main()
        {
            #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
            if (base.a < 0.02) discard;
            vec3 albedo = toLinear(base.rgb);
            #else
            // Without a picture the colour is one per shape: made linear per vertex, and nothing
            // is cut out, so the rasteriser may test and write depth before shading.
            vec4 base = fragTint;
            vec3 albedo = fragAlbedo;
            #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPos - fragPosition;
            float eyeInv = inversesqrt(max(dot(toEye, toEye), 1e-8));
            vec3 v = toEye * eyeInv;

            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            for (int k = 0; k < spotStart; k++) addLight(lightIndex[k], false, n, v, diffuse, specular);
            for (int k = spotStart; k < lightCount; k++) addLight(lightIndex[k], true, n, v, diffuse, specular);

            vec3 color = albedo * diffuse + specular + fragEmit;

            #ifdef FINE_FOG
            float fogDist = dot(toEye, toEye) * eyeInv;
            #else
            float fogDist = max(dot(-toEye, viewDir), 0.0);
            #endif
            float fd = fogDensity * fogDist;
            float fog = 1.0 - exp(-fd * fd);
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));

            color = toDisplay(shoulder(color));
            #ifdef FINE_FOG
            // Dark gradients band badly in 8 bits: a little ordered noise hides the steps.
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            color += (noise - 0.5) / 255.0;
            #endif
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>A shader's source with the textured path switched on.</summary>
    public static string Textured(string source) => Define(source, "TEXTURED");

    /// <summary>A fragment source whose fog goes by true distance and is dithered against banding.</summary>
    public static string FineFog(string source) => Define(source, "FINE_FOG");

    private static string Define(string source, string name)
    {
        int line = source.IndexOf('\n');
        return source[..(line + 1)] + "#define " + name + "\n" + source[(line + 1)..];
    }
}
