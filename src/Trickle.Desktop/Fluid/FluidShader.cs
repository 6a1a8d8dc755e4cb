using System.Numerics;

namespace Trickle.Desktop.Fluid;

/// <summary>
/// The GLSL 330 program that turns the density of the soft ball sprites into liquid. The density
/// field (<see cref="DensityField"/>, filtered linearly between its texels) holds, per point, the sum of every ball's colour × coverage (rgb) and the sum of the
/// coverages (alpha). Where that sum reaches the cut-off of the spawner whose fill colour is nearest
/// the pixel's mean colour, the pixel is liquid: the mean colour (so blending between balls and the
/// clones' fades show) inside, the outline colour in a band of width "multiplier" above the cut-off.
/// </summary>
internal static class FluidShader
{
    public const int Slots = 10;

    /// <summary>Below this density a pixel is not liquid, whatever the cut-off.</summary>
    public const float LeastDensity = 0.002f;

    /// <summary>
    /// The slots the shader searches for a pixel's spawner, from <c>First</c> up to but not including
    /// <c>End</c>: without several styles a scene uses slot 0; otherwise the slots in use (a cut-off of 0
    /// or more), and only the first of them when every one has the same look but for its fill colour,
    /// which then picks nothing that shows.
    /// </summary>
    public static (int First, int End) SearchRange(bool multiple, float[] cutoffs, float[] multipliers, float[] styles, float[] gloss, Vector4[] fresnels)
    {
        if (!multiple)
        {
            return (0, 1);
        }

        int first = -1;
        int end = 0;
        bool same = true;
        for (int i = 0; i < Slots; i++)
        {
            if (cutoffs[i] < 0f)
            {
                continue;
            }

            if (first < 0)
            {
                first = i;
            }
            else
            {
                same &= cutoffs[i] == cutoffs[first] && multipliers[i] == multipliers[first] && styles[i] == styles[first]
                    && gloss[i] == gloss[first] && fresnels[i] == fresnels[first];
            }

            end = i + 1;
        }

        return first < 0 ? (0, 1) : same ? (first, first + 1) : (first, end);
    }

    public const string Vertex = """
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

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _colors[10];
        uniform vec4 _fresnels[10];
        uniform float _cutoffs[10];
        uniform float _multipliers[10];
        uniform float _styles[10];
        uniform float _glossOffset[10];
        uniform float useMultipleStylesPerScene;
        uniform float _toon;
        uniform vec2 texelSize;
        uniform int firstSlot;
        uniform int searchEnd;
        out vec4 finalColor;

        void main()
        {
            vec4 acc = texture(texture0, fragTexCoord);
            float density = acc.a;
            if (density < 0.002)
            {
                discard;
            }

            vec3 mean = acc.rgb / density;

            // The spawner this liquid belongs to: the registered fill colour nearest the pixel's colour,
            // searched for only among the slots in use, and only when their looks differ.
            int slot = firstSlot;
            if (useMultipleStylesPerScene > 0.5 && searchEnd > firstSlot + 1)
            {
                float best = 1e9;
                for (int i = 0; i < 10; i++)
                {
                    if (i < firstSlot || _cutoffs[i] < 0.0)
                    {
                        continue;
                    }

                    if (i >= searchEnd)
                    {
                        break;
                    }

                    vec3 d = _colors[i].rgb - mean;
                    float e = dot(d, d);
                    if (e < best)
                    {
                        best = e;
                        slot = i;
                    }
                }
            }

            float cutoff = clamp(_cutoffs[slot], 0.02, 0.98);
            float band = clamp(_multipliers[slot], 0.0, 4.0);
            float style = useMultipleStylesPerScene > 0.5 ? _styles[slot] : _toon;
            float aa = max(fwidth(density), 1e-3);
            float inside = smoothstep(cutoff - aa, cutoff + aa, density);
            if (inside <= 0.0)
            {
                discard;
            }

            // 1 at the surface, 0 once the density is a band's width past the cut-off.
            float rim = band > 0.0 ? 1.0 - smoothstep(cutoff, cutoff + band, density) : 0.0;
            if (style > 1.5 && style < 2.5)
            {
                rim = step(0.5, rim); // toon: a hard outline
            }

            vec4 stroke = _fresnels[slot];
            vec3 rgb = mix(mean, stroke.rgb, rim * stroke.a);

            if (style > 2.5)
            {
                // Glossy: a highlight where the density rises towards the upper left.
                float up = texture(texture0, fragTexCoord - texelSize * 3.0).a;
                float gloss = clamp((density - up) * 4.0 * max(_glossOffset[slot], 0.0), 0.0, 0.6);
                rgb = mix(rgb, vec3(1.0), gloss);
            }

            finalColor = vec4(rgb, inside * fragColor.a);
        }
        """;
}
