using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The shaders materials name, compiled on first use. A material's colour and float properties go to the
/// uniforms of the same name; "_Time" is the real time unless the material sets it, and "_Additive" above
/// 0.5 draws with additive blending. An unknown shader name is drawn without a shader (logged once). Every shader
/// here scales its alpha by the vertex colour's, so an image whose colour is clear draws nothing through it.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    /// <summary>
    /// One successfully compiled program; a name that is unknown or failed to compile is held as
    /// null in _programs instead.
    /// </summary>
    private sealed class CompiledShader
    {
        public Shader Shader;
        public bool Valid;
        /// <summary>
        /// Uniform locations by name, filled by Location. Names the shader lacks are kept too, as
        /// -1, so they are looked up only once.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new();
        /// <summary>
        /// Both default tables are the very dictionaries held in the static Sources, not copies, so
        /// changing them here would change the defaults for later compilations.
        /// </summary>
        public required Dictionary<string, Vector4> ColorDefaults;
        public required Dictionary<string, float> FloatDefaults;
    }

    /// <summary>
    /// Raylib binds these attribute names and mvp by itself when it loads a shader; renaming them
    /// would leave the vertices without data or transform.
    /// </summary>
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
    /// rectangle). _Intensity scales it. The rays are sin(9 a + 0.6 t) and sin(5 a - 0.4 t) of the angle a:
    /// they come from the direction's 9th and 5th powers as complex numbers, turned by _Turn (cos and sin of
    /// the two time terms), and the breath by _Breath, all worked out once a frame (see <see cref="Begin(Engine.Material, IStateSink)"/>),
    /// since an angle and four sines for every pixel cost the software rasteriser more than all else it draws.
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
        uniform vec4 _Turn;
        uniform float _Breath;
        out vec4 finalColor;
        vec2 cmul(vec2 a, vec2 b) { return vec2(a.x * b.x - a.y * b.y, a.x * b.y + a.y * b.x); }
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r2 = dot(p, p);
            float r = sqrt(r2);
            float open = clamp((1.0 - _Slide) / 0.35, 0.0, 1.0);
            float reach = mix(0.62, 1.05, open);
            float core = exp(-r2 / (reach * reach) * 2.4);
            vec2 z = r > 0.0 ? p / r : vec2(1.0, 0.0);
            vec2 z2 = cmul(z, z);
            vec2 z4 = cmul(z2, z2);
            vec2 z5 = cmul(z4, z);
            vec2 z9 = cmul(z5, z4);
            float rays = 0.5 + 0.5 * cmul(z9, _Turn.xy).y;
            rays *= 0.5 + 0.5 * cmul(z5, _Turn.zw).y;
            // Rounding may take a factor a hair below 0, and the root of that would blot the pixel out.
            rays = max(rays, 0.0);
            rays = rays * sqrt(rays) * smoothstep(1.0, 0.2, r) * (0.35 + 0.65 * open);
            float a = (core * 0.9 + rays * 0.8) * _Breath * _Intensity;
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

    // KeepsAlpha: the shader's alpha is its picture's times the vertex colour's, so it hides what lies below where both are
    // opaque; either way both shaders show nothing where the picture is clear.
    private static readonly Dictionary<string, (string Source, Dictionary<string, Vector4> Colors, Dictionary<string, float> Floats, bool KeepsAlpha)> Sources =
        new(StringComparer.OrdinalIgnoreCase)
        {
            ["glow"] = (GlowSource,
                new() { ["_Color"] = Vector4.One, ["_ColorA"] = Vector4.One },
                new() { ["_Intensity"] = 1f, ["_Slide"] = 1f }, false),
            ["card_frame"] = (CardFrameSource, new(), new() { ["_Shine"] = 1f }, true),
        };

    private readonly Dictionary<string, CompiledShader?> _programs = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private readonly TextureCache _textures;
    private IStateSink? _sink; // where the shader begun last went, while it is on
    private bool _additive;

    public ShaderLibrary(TextureCache textures) => _textures = textures;

    /// <summary>
    /// Checks only the source table, without compiling: Begin can still return false for a known
    /// name whose compilation failed.
    /// </summary>
    public static bool Knows(string shader) => Sources.ContainsKey(shader);

    /// <summary>Whether the material's drawing is clear wherever its picture is: what lies outside the picture's coloured part need not be drawn.</summary>
    public static bool MasksByPicture(Engine.Material material) => Sources.ContainsKey(material.Shader);

    /// <summary>Whether the material draws opaque wherever its picture and colour are: a known shader that keeps their alpha, blended normally.</summary>
    public static bool KeepsAlpha(Engine.Material material) =>
        Sources.TryGetValue(material.Shader, out var source) && source.KeepsAlpha && material.GetFloat("_Additive") <= 0.5f;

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
        float time = material.HasFloat("_Time") ? material.GetFloat("_Time") : Time.RealTime;
        if (!material.HasFloat("_Time")) SetFloat(sink, program, "_Time", time);
        // The glow's turn and breath: they change with time only, so not for every pixel.
        SetVec4(sink, program, "_Turn", new Vector4(MathF.Cos(0.6f * time), MathF.Sin(0.6f * time), MathF.Cos(0.4f * time), -MathF.Sin(0.4f * time)));
        SetFloat(sink, program, "_Breath", 0.9f + 0.1f * MathF.Sin(2.2f * time));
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
        // A cached null counts as a hit, so a failed compilation is neither retried nor logged
        // again on each draw.
        if (_programs.TryGetValue(name, out var cached)) return cached;
        CompiledShader? program = null;
        if (Sources.TryGetValue(name, out var source))
        {
            var shader = Raylib.LoadShaderFromMemory(VertexSource, source.Source);
            // When compilation fails Raylib can hand back its default shader, which passes as
            // valid; comparing the ids catches that.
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
