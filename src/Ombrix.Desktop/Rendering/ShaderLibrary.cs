using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The shaders materials name, compiled on first use. A material's colour and float properties go to the
/// uniforms of the same name; "_Time" is the real time unless the material sets it, and "_Additive" above
/// 0.5 draws with additive blending. An unknown shader name is drawn without a shader (logged once).
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private sealed class CompiledShader
    {
        public Shader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new();
        public required Dictionary<string, Vector4> ColorDefaults;
        public required Dictionary<string, float> FloatDefaults;
    }

    private const string VertexSource = """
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

    /// <summary>
    /// A radial glow with slowly turning rays, in the colour _Color x _ColorA, breathing a little. _Slide 1 keeps
    /// it close to the centre; lower values push it outwards and lengthen the rays (0.65 fills most of the
    /// rectangle). _Intensity scales it.
    /// </summary>
    private const string GlowSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform vec4 _ColorA;
        uniform float _Intensity;
        uniform float _Slide;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r = length(p);
            float open = clamp((1.0 - _Slide) / 0.35, 0.0, 1.0);
            float reach = mix(0.62, 1.05, open);
            float core = exp(-(r * r) / (reach * reach) * 2.4);
            float angle = atan(p.y, p.x);
            float rays = 0.5 + 0.5 * sin(angle * 9.0 + _Time * 0.6);
            rays *= 0.5 + 0.5 * sin(angle * 5.0 - _Time * 0.4);
            rays = pow(rays, 1.5) * smoothstep(1.0, 0.2, r) * (0.35 + 0.65 * open);
            float breath = 0.9 + 0.1 * sin(_Time * 2.2);
            float a = (core * 0.9 + rays * 0.8) * breath * _Intensity;
            vec4 glow = _Color * _ColorA;
            finalColor = vec4(glow.rgb, clamp(a, 0.0, 1.0) * glow.a) * tex * fragColor * colDiffuse;
        }
        """;

    /// <summary>
    /// A card frame: its picture (_MainTex) with a band of light sweeping across it now and then, like foil
    /// catching the light. _Shine scales the band (0 turns it off).
    /// </summary>
    private const string CardFrameSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Shine;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float sweep = mod(_Time * 0.45, 1.6) - 0.3;
            float d = (fragTexCoord.x * 0.6 + fragTexCoord.y * 0.4) - sweep;
            float band = exp(-d * d * 260.0) * _Shine;
            finalColor = vec4(min(tex.rgb + band * 0.55 * tex.a, vec3(1.0)), tex.a);
        }
        """;

    private static readonly Dictionary<string, (string Source, Dictionary<string, Vector4> Colors, Dictionary<string, float> Floats)> Sources =
        new(StringComparer.OrdinalIgnoreCase)
        {
            ["glow"] = (GlowSource,
                new() { ["_Color"] = Vector4.One, ["_ColorA"] = Vector4.One },
                new() { ["_Intensity"] = 1f, ["_Slide"] = 1f }),
            ["card_frame"] = (CardFrameSource, new(), new() { ["_Shine"] = 1f }),
        };

    private readonly Dictionary<string, CompiledShader?> _programs = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private readonly TextureCache _textures;
    private IStateSink? _sink; // where the shader begun last went, while it is on
    private bool _additive;

    public ShaderLibrary(TextureCache textures) => _textures = textures;

    public static bool Knows(string shader) => Sources.ContainsKey(shader);

    /// <summary>Switches the frame's drawing to the material's shader; false (draw plainly) when it has none we know.</summary>
    public bool Begin(Engine.Material material) => Begin(material, DrawList.Current);

    /// <summary>Switches drawing to the material's shader through <paramref name="sink"/>; false when it has none we know.</summary>
    public bool Begin(Engine.Material material, IStateSink sink)
    {
        var program = Find(material.Shader);
        if (program == null) return false;
        sink.BeginShader(program.Shader);
        foreach (var (name, value) in program.ColorDefaults)
            SetVec4(sink, program, name, material.HasColor(name) ? ToVec(material.GetColor(name)) : value);
        foreach (var (name, value) in program.FloatDefaults)
            SetFloat(sink, program, name, material.HasFloat(name) ? material.GetFloat(name) : value);
        // Walked as the dictionaries they are: through the read-only interface each walk would allocate.
        if (material.Colors is Dictionary<string, Engine.Color> colors)
            foreach (var (name, color) in colors)
                if (!program.ColorDefaults.ContainsKey(name)) SetVec4(sink, program, name, ToVec(color));
        if (material.Floats is Dictionary<string, float> floats)
            foreach (var (name, value) in floats)
                if (!program.FloatDefaults.ContainsKey(name)) SetFloat(sink, program, name, value);
        if (!material.HasFloat("_Time")) SetFloat(sink, program, "_Time", Time.RealTime);
        if (material.Textures is Dictionary<string, Picture?> textures)
            foreach (var (name, picture) in textures)
            {
                if (name == "_MainTex" || _textures.Get(picture) is not { } texture) continue;
                int loc = Location(program, name);
                if (loc < 0) continue;
                sink.SetUniform(loc, DrawList.UniformKind.Sampler, default, texture.Id);
            }
        _additive = material.GetFloat("_Additive") > 0.5f;
        if (_additive) sink.Blend(BlendMode.Additive);
        _sink = sink;
        return true;
    }

    public void End()
    {
        if (_sink is not { } sink) return;
        if (_additive) sink.EndBlend();
        sink.EndShader();
        _sink = null;
        _additive = false;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p is { Valid: true }) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }

    private CompiledShader? Find(string name)
    {
        if (_programs.TryGetValue(name, out var cached)) return cached;
        CompiledShader? program = null;
        if (Sources.TryGetValue(name, out var source))
        {
            var shader = Raylib.LoadShaderFromMemory(VertexSource, source.Source);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
                program = new CompiledShader { Shader = shader, Valid = true, ColorDefaults = source.Colors, FloatDefaults = source.Floats };
            else
                Log.Error($"Shader '{name}' did not compile; materials using it draw without it.");
        }
        else if (_warned.Add(name))
        {
            Log.Warning($"Shader '{name}' is unknown; materials using it draw without a shader.");
        }
        _programs[name] = program;
        return program;
    }

    private static int Location(CompiledShader p, string name)
    {
        if (!p.Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(p.Shader, name);
            p.Locations[name] = loc;
        }
        return loc;
    }

    private static void SetVec4(IStateSink sink, CompiledShader p, string name, Vector4 v)
    {
        int loc = Location(p, name);
        if (loc >= 0) sink.SetUniform(loc, DrawList.UniformKind.Vec4, v);
    }

    private static void SetFloat(IStateSink sink, CompiledShader p, string name, float v)
    {
        int loc = Location(p, name);
        if (loc >= 0) sink.SetUniform(loc, DrawList.UniformKind.Float, new Vector4(v, 0, 0, 0));
    }

    private static Vector4 ToVec(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
