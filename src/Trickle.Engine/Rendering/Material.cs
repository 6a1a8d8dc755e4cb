namespace Trickle.Engine.Rendering;

/// <summary>
/// Named parameters for a drawing effect (the fluid shader reads floats, colours and 10-entry arrays).
/// A material is shared by reference between the renderers that use it.
/// </summary>
public sealed class Material(string name)
{
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Color4> _colors = [];
    private readonly Dictionary<string, float[]> _floatArrays = [];
    private readonly Dictionary<string, Color4[]> _colorArrays = [];

    public string Name { get; set; } = name;

    /// <summary>Raised by one on every change, so a drawer can skip unchanged uploads.</summary>
    public int Version { get; private set; }

    public void SetFloat(string key, float value)
    {
        _floats[key] = value;
        Version++;
    }

    public float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out float v) ? v : fallback;

    public void SetColor(string key, Color4 value)
    {
        _colors[key] = value;
        Version++;
    }

    public Color4 GetColor(string key, Color4 fallback = default) => _colors.TryGetValue(key, out Color4 v) ? v : fallback;

    /// <summary>Copies <paramref name="values"/> into the stored array (made once, reused after).</summary>
    public void SetFloatArray(string key, ReadOnlySpan<float> values)
    {
        if (!_floatArrays.TryGetValue(key, out float[]? arr) || arr.Length != values.Length)
        {
            arr = new float[values.Length];
            _floatArrays[key] = arr;
        }

        values.CopyTo(arr);
        Version++;
    }

    public ReadOnlySpan<float> GetFloatArray(string key) => _floatArrays.TryGetValue(key, out float[]? arr) ? arr : [];

    public void SetColorArray(string key, ReadOnlySpan<Color4> values)
    {
        if (!_colorArrays.TryGetValue(key, out Color4[]? arr) || arr.Length != values.Length)
        {
            arr = new Color4[values.Length];
            _colorArrays[key] = arr;
        }

        values.CopyTo(arr);
        Version++;
    }

    public ReadOnlySpan<Color4> GetColorArray(string key) => _colorArrays.TryGetValue(key, out Color4[]? arr) ? arr : [];
}
