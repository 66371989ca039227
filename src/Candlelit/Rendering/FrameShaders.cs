namespace Candlelit.Rendering;

/// <summary>
/// The pass that brings the finished 3D picture to the window (GLSL 330, Raylib's attribute names).
/// It is the one pass that touches every window pixel, so what else covers the whole screen rides
/// along: edge smoothing at the levels that want it, and the overlay's first full-screen layer
/// (the HUD's vignette), blended here as the overlay would have blended it over the picture:
/// through the vertex colours (premultiplied layer colour, and the picture's share in alpha)
/// when the layer is smooth, or sampled as a texture (<c>LAYER</c>) when it is not. The rest of
/// the overlay comes in as the picture kept of it (<c>OVERLAY</c>, premultiplied, read only in the
/// cells it covers), and a fade over the whole screen as a uniform.
/// </summary>
internal static class FrameShaders
{
    /// <summary>The upscale's fragment shader: smoothing, the layer and the kept overlay are compiled in or left out.</summary>
    public static string Upscale(bool smooth, bool layer, bool overlay) =>
        "#version 330\n" + (smooth ? "#define SMOOTH\n" : "") + (layer ? "#define LAYER\n" : "") + (overlay ? "#define OVERLAY\n" : "") + Body;

    private const string Body = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        #ifdef SMOOTH
        uniform vec2 texel;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // The pixel's own texel and its diagonal neighbours, read whole: on software GL a filtered
        // read costs more than the arithmetic round it. Held to the picture's edge: a wrap's
        // integer remainder is a division in every pixel, and the far side is no neighbour.
        vec3 at(ivec2 p, ivec2 size) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }

        // Where the brightness changes across a pixel's neighbours, blend along the edge (the
        // well-known fast approximate method, trimmed); flat areas keep their pixel.
        vec3 picture(vec2 uv)
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(uv * vec2(size));
            vec3 m = at(p, size);
            float lNW = luma(at(p + ivec2(-1, -1), size));
            float lNE = luma(at(p + ivec2(1, -1), size));
            float lSW = luma(at(p + ivec2(-1, 1), size));
            float lSE = luma(at(p + ivec2(1, 1), size));
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.02, lMax * 0.125)) return m;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            return (lB < lMin || lB > lMax) ? a : b;
        }
        #else
        vec3 picture(vec2 uv) { return texture(texture0, uv).rgb; }
        #endif

        #ifdef LAYER
        uniform sampler2D layer;
        uniform vec4 layerTint;
        // The layer is stretched over the screen at one scale, so one mip level serves every pixel.
        uniform float layerLod;
        #endif

        #ifdef OVERLAY
        // Window-sized and stored bottom-up as the window is: a pixel reads its own texel.
        uniform sampler2D overlay;
        #endif
        // What a fade over the whole screen leaves of the picture (alpha) and adds to it (premultiplied).
        uniform vec4 fade;

        void main()
        {
        #ifdef LAYER
            // The picture is stored bottom-up and the layer top-down.
            vec4 l = textureLod(layer, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y), layerLod) * layerTint;
            vec3 c = mix(picture(fragTexCoord), l.rgb, l.a);
        #else
            vec3 c = picture(fragTexCoord) * fragColor.a + fragColor.rgb;
        #endif
        #ifdef OVERLAY
            vec4 o = texelFetch(overlay, ivec2(gl_FragCoord.xy), 0);
            c = c * (1.0 - o.a) + o.rgb;
        #endif
            finalColor = vec4(c * fade.a + fade.rgb, 1.0);
        }
        """;
}
