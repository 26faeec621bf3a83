namespace Ombrix.Engine;

/// <summary>Named colour, float and picture properties that the renderer hands to a shader by name.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Picture?> _textures = new();

    public Material(string shader) => Shader = shader;

    /// <summary>The name of the shader the renderer uses (e.g. "glow").</summary>
    public string Shader { get; }

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetTexture(string name, Picture? value) => _textures[name] = value;
    public Picture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Picture?> Textures => _textures;
}
