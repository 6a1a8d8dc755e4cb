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

            // The spawner this liquid belongs to: the registered fill colour nearest the pixel's colour.
            int slot = 0;
            if (useMultipleStylesPerScene > 0.5)
            {
                float best = 1e9;
                for (int i = 0; i < 10; i++)
                {
                    if (_cutoffs[i] < 0.0)
                    {
                        continue;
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
