using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// One frame's canvas drawing as plain data: vertices already in screen pixels, with the texture, clip, blend and
/// shader changes between them. Painters write here instead of straight to rlgl, so the renderer can tell how
/// much of a frame is the same as the last one and send only the rest to the GPU. Painters always draw into
/// <see cref="Current"/>; only the world pass, seen through a 3D camera, talks to rlgl itself.
/// </summary>
internal sealed partial class DrawList : IStateSink
{
    public enum Op : byte { Quads, Scissor, NoScissor, Blend, EndBlend, Shader, EndShader, Cover }

    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public float X, Y, U, V;
        public RlColor Color;
    }

    /// <summary>
    /// A state change or a run of quads. Runs index <see cref="Vertex"/> data (<see cref="First"/>, <see cref="Count"/>);
    /// shaders index their uniforms the same way; a clip keeps its rectangle in A..D, a blend its mode in A, a cover
    /// the corners of what it hides in A..D.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Command
    {
        public Op Op;
        public uint Id;
        public int First, Count;
        public int A, B, C, D;
    }

    public enum UniformKind { Float, Vec4, Sampler }

    [StructLayout(LayoutKind.Sequential)]
    public struct Uniform
    {
        public int Location;
        public UniformKind Kind;
        public Vector4 Value;
        public uint Texture;
    }

    // Takes what is painted outside a frame, so it can never land in a list kept for comparing frames.
    private static readonly DrawList Spare = new();

    /// <summary>The list painters draw into: the frame's while the renderer paints it.</summary>
    public static DrawList Current { get; private set; } = Spare;

    /// <summary>Paints go to <paramref name="list"/> until <see cref="EndRecording"/>.</summary>
    public static void Record(DrawList list) => Current = list;

    public static void EndRecording()
    {
        Spare.Clear();
        Current = Spare;
    }

    // Shaders by program id, for replaying their commands (a program lives as long as the renderer).
    private static readonly Dictionary<uint, Shader> Shaders = new();

    private Vertex[] _vertices = new Vertex[4096];
    private Command[] _commands = new Command[256];
    private Uniform[] _uniforms = new Uniform[32];
    private int _vertexCount, _commandCount, _uniformCount;
    private readonly Stack<Matrix3x2> _transforms = new();
    private Matrix3x2 _transform = Matrix3x2.Identity;
    private bool _identity = true;
    private int _openShader = -1; // the command of the shader begun last, while it takes uniforms

    private RlColor _background;
    private int _width, _height;

    public int CommandCount => _commandCount;
    public int VertexCount => _vertexCount;
    public ReadOnlySpan<Command> Commands => _commands.AsSpan(0, _commandCount);

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public void Clear()
    {
        _vertexCount = _commandCount = _uniformCount = 0;
        _transforms.Clear();
        _transform = Matrix3x2.Identity;
        _identity = true;
        _openShader = -1;
        _width = _height = 0;
        _scissor = null;
        _covers = 0;
    }

    /// <summary>Notes what the frame was drawn over, so the next frame can tell whether its commands can be compared.</summary>
    public void Stamp(RlColor background, int width, int height) => (_background, _width, _height) = (background, width, height);

    public bool Matches(RlColor background, int width, int height) =>
        _width == width && _height == height && _background.R == background.R && _background.G == background.G &&
        _background.B == background.B && _background.A == background.A;

    /// <summary>Vertices from here on are mapped by <paramref name="m"/> and then by what was current.</summary>
    public void PushTransform(Matrix3x2 m)
    {
        _transforms.Push(_transform);
        _transform = m * _transform;
        _identity = _transform.IsIdentity;
    }

    public void PopTransform()
    {
        if (_transforms.Count == 0) return;
        _transform = _transforms.Pop();
        _identity = _transform.IsIdentity;
    }

    /// <summary>
    /// Starts (or goes on with, when the texture and its sampling are the same) a run of quads: four vertices each.
    /// <paramref name="nearest"/>: the texture lies texel for pixel, where filtering reads one texel anyway; it is
    /// then read without, which a software rasteriser does much faster. A is 1 then.
    /// </summary>
    public void BeginQuads(uint texture, bool nearest = false)
    {
        int sampling = nearest ? 1 : 0;
        if (_commandCount > 0 && _commands[_commandCount - 1] is { Op: Op.Quads } last && last.Id == texture && last.A == sampling) return;
        ref var c = ref Add(Op.Quads);
        c.Id = texture;
        c.First = _vertexCount;
        c.A = sampling;
    }

    /// <summary>A whole quad at once: the run's count, the room and the transform are seen to once, not per vertex.</summary>
    public void AddQuad(in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        if (_vertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var quad = _vertices.AsSpan(_vertexCount, 4);
        quad[0] = a;
        quad[1] = b;
        quad[2] = c;
        quad[3] = d;
        if (!_identity)
            for (int i = 0; i < 4; i++)
            {
                var p = Vector2.Transform(new Vector2(quad[i].X, quad[i].Y), _transform);
                (quad[i].X, quad[i].Y) = (p.X, p.Y);
            }
        _vertexCount += 4;
        _commands[_commandCount - 1].Count += 4;
    }

    public void AddVertex(Vector2 p, RlColor color, float u, float v)
    {
        if (!_identity) p = Vector2.Transform(p, _transform);
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = new Vertex { X = p.X, Y = p.Y, U = u, V = v, Color = color };
        _commands[_commandCount - 1].Count++;
    }

    public void Scissor(int x, int y, int w, int h)
    {
        ref var c = ref Add(Op.Scissor);
        (c.A, c.B, c.C, c.D) = (x, y, w, h);
        _scissor = (x, y, x + w, y + h);
    }

    public void NoScissor()
    {
        Add(Op.NoScissor);
        _scissor = null;
    }

    public void Blend(BlendMode mode) => Add(Op.Blend).A = (int)mode;

    public void EndBlend() => Add(Op.EndBlend);

    public void BeginShader(Shader shader)
    {
        Shaders[shader.Id] = shader;
        ref var c = ref Add(Op.Shader);
        c.Id = shader.Id;
        c.First = _uniformCount;
        _openShader = _commandCount - 1;
    }

    /// <summary>A uniform of the shader begun last; set when the shader is.</summary>
    public void SetUniform(int location, UniformKind kind, Vector4 value, uint texture = 0)
    {
        if (_openShader < 0 || location < 0) return;
        if (_uniformCount == _uniforms.Length) Array.Resize(ref _uniforms, _uniforms.Length * 2);
        _uniforms[_uniformCount++] = new Uniform { Location = location, Kind = kind, Value = value, Texture = texture };
        _commands[_openShader].Count++;
    }

    public void EndShader()
    {
        Add(Op.EndShader);
        _openShader = -1;
    }

    /// <summary>How many leading commands draw exactly what <paramref name="other"/>'s do, vertices and uniforms included.</summary>
    public int SamePrefix(DrawList other)
    {
        int n = Math.Min(_commandCount, other._commandCount);
        for (int i = 0; i < n; i++)
        {
            var a = _commands[i];
            var b = other._commands[i];
            if (a.Op != b.Op || a.Id != b.Id || a.First != b.First || a.Count != b.Count || a.A != b.A || a.B != b.B || a.C != b.C || a.D != b.D)
                return i;
            if (a.Op == Op.Quads && !MemoryMarshal.AsBytes(_vertices.AsSpan(a.First, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(b.First, b.Count))))
                return i;
            if (a.Op == Op.Shader && !MemoryMarshal.AsBytes(_uniforms.AsSpan(a.First, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._uniforms.AsSpan(b.First, b.Count))))
                return i;
        }
        return n;
    }

    /// <summary>
    /// How many trailing commands draw exactly what <paramref name="other"/>'s last ones do, vertices and uniforms
    /// included: where their data starts in the lists may differ, as what comes before them drew more or less.
    /// </summary>
    public int SameSuffix(DrawList other)
    {
        int n = Math.Min(_commandCount, other._commandCount);
        for (int k = 1; k <= n; k++)
        {
            var a = _commands[_commandCount - k];
            var b = other._commands[other._commandCount - k];
            if (a.Op != b.Op || a.Id != b.Id || a.Count != b.Count || a.A != b.A || a.B != b.B || a.C != b.C || a.D != b.D)
                return k - 1;
            if (a.Op == Op.Quads && !MemoryMarshal.AsBytes(_vertices.AsSpan(a.First, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(b.First, b.Count))))
                return k - 1;
            if (a.Op == Op.Shader && !MemoryMarshal.AsBytes(_uniforms.AsSpan(a.First, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._uniforms.AsSpan(b.First, b.Count))))
                return k - 1;
        }
        return n;
    }

    /// <summary>
    /// The clip that command <paramref name="at"/> is drawn in, and the command that ends it (the next clip
    /// change); null when it is drawn unclipped or the clip is never ended, or a blend or shader runs across its end.
    /// </summary>
    public (int X, int Y, int W, int H, int End)? ClipAround(int at)
    {
        if (at <= 0 || at >= _commandCount) return null;
        var (scissor, _, _) = OpenAt(at);
        if (scissor < 0) return null;
        for (int i = at; i < _commandCount; i++)
        {
            if (_commands[i].Op is not (Op.Scissor or Op.NoScissor)) continue;
            var (_, blend, shader) = OpenAt(i);
            if (blend >= 0 || shader >= 0) return null;
            ref readonly var c = ref _commands[scissor];
            return (c.A, c.B, c.C, c.D, i);
        }
        return null;
    }

    /// <summary>Whether commands [<paramref name="from"/>, <paramref name="to"/>) draw with the texture (as their quads' or a shader's).</summary>
    public bool Uses(uint texture, int to, int from = 0)
    {
        for (int i = Math.Max(0, from); i < to && i < _commandCount; i++)
        {
            ref readonly var c = ref _commands[i];
            if (c.Op == Op.Quads && c.Id == texture) return true;
            if (c.Op != Op.Shader) continue;
            foreach (ref readonly var u in _uniforms.AsSpan(c.First, c.Count))
                if (u.Kind == UniformKind.Sampler && u.Texture == texture) return true;
        }
        return false;
    }

    /// <summary>Vertices and the area in pixels (overlaps counted each time) that commands [<paramref name="from"/>, <paramref name="to"/>) draw.</summary>
    public (int Vertices, float Area) Work(int from, int to)
    {
        int vertices = 0;
        float area = 0;
        for (int i = Math.Max(0, from); i < to && i < _commandCount; i++)
        {
            if (_commands[i].Op != Op.Quads) continue;
            var run = _vertices.AsSpan(_commands[i].First, _commands[i].Count & ~3);
            vertices += run.Length;
            for (int q = 0; q < run.Length; q += 4)
            {
                float twice = 0;
                for (int k = 0; k < 4; k++)
                {
                    ref readonly var a = ref run[q + k];
                    ref readonly var b = ref run[q + (k + 1) % 4];
                    twice += a.X * b.Y - b.X * a.Y;
                }
                area += MathF.Abs(twice) / 2;
            }
        }
        return (vertices, area);
    }

    /// <summary>
    /// Sends commands [<paramref name="from"/>, <paramref name="to"/>) to rlgl. A range that starts inside a clip,
    /// blend or shader opened earlier gets that state set up first, and whatever is still open at its end is closed.
    /// </summary>
    public void Replay(int from, int to)
    {
        to = Math.Min(to, _commandCount);
        if (_covers == 0 || DrawsCovered)
        {
            ReplayRange(from, to, null);
            return;
        }
        ReplayUncovered(from, to);
    }

    /// <summary>Sends commands [<paramref name="from"/>, <paramref name="to"/>), only inside <paramref name="area"/> when given.</summary>
    private void ReplayRange(int from, int to, Area? area)
    {
        var outer = _within;
        if (area is { } a)
        {
            var inside = outer is { } o ? a.Intersect(new Area(o.X, o.Y, o.X + o.W, o.Y + o.H)) : a;
            if (inside.IsEmpty) return;
            _within = (inside.X0, inside.Y0, inside.X1 - inside.X0, inside.Y1 - inside.Y0);
            Raylib.BeginScissorMode(inside.X0, inside.Y0, inside.X1 - inside.X0, inside.Y1 - inside.Y0);
        }
        RestoreStateAt(from);
        for (int i = from; i < to; i++) Run(_commands[i]);
        CloseOpenState(to);
        if (area == null) return;
        _within = outer;
        if (outer is { } back) Raylib.BeginScissorMode(back.X, back.Y, back.W, back.H);
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// <see cref="Replay"/> with every pixel kept inside a window rectangle: each clip of the commands is cut down
    /// to it, and unclipped commands get it as their clip.
    /// </summary>
    public void ReplayWithin(int from, int to, (int X, int Y, int W, int H) within)
    {
        if (within.W <= 0 || within.H <= 0) return;
        _within = within;
        try
        {
            Raylib.BeginScissorMode(within.X, within.Y, within.W, within.H);
            Replay(from, to);
        }
        finally
        {
            _within = null;
            Raylib.EndScissorMode();
        }
    }

    private (int X, int Y, int W, int H)? _within;

    private void Clip(int x, int y, int w, int h)
    {
        if (_within is { } r)
        {
            int x0 = Math.Max(x, r.X), y0 = Math.Max(y, r.Y);
            int x1 = Math.Min(x + w, r.X + r.W), y1 = Math.Min(y + h, r.Y + r.H);
            (x, y, w, h) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void Run(in Command c)
    {
        switch (c.Op)
        {
            case Op.Quads:
                if (c.A == 1) Unfiltered(c.Id, true);
                Rlgl.SetTexture(c.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                // A shape whose painter failed halfway may leave a quad unfinished: rlgl must get whole quads.
                var vertices = _vertices.AsSpan(c.First, c.Count & ~3);
                // rlgl keeps the colour and texture coordinate for every vertex after them: most shapes repeat both
                // (one colour, the white texture's middle), so each is sent only when it changes.
                int lastColor = 0;
                float lastU = 0, lastV = 0;
                for (int v = 0; v < vertices.Length; v++)
                {
                    ref readonly var x = ref vertices[v];
                    int packed = x.Color.R | x.Color.G << 8 | x.Color.B << 16 | x.Color.A << 24;
                    if (v == 0 || packed != lastColor)
                    {
                        Rlgl.Color4ub(x.Color.R, x.Color.G, x.Color.B, x.Color.A);
                        lastColor = packed;
                    }
                    if (v == 0 || x.U != lastU || x.V != lastV)
                    {
                        Rlgl.TexCoord2f(x.U, x.V);
                        (lastU, lastV) = (x.U, x.V);
                    }
                    Rlgl.Vertex2f(x.X, x.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                if (c.A == 1) Unfiltered(c.Id, false);
                break;
            case Op.Scissor:
                // BeginScissorMode flushes what was drawn under the previous clip first.
                Clip(c.A, c.B, c.C, c.D);
                break;
            case Op.NoScissor:
                if (_within is { } r) Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
                else Raylib.EndScissorMode();
                break;
            case Op.Blend:
                Raylib.BeginBlendMode((BlendMode)c.A);
                break;
            case Op.EndBlend:
                Raylib.EndBlendMode();
                break;
            case Op.Shader:
                if (!Shaders.TryGetValue(c.Id, out var shader)) break;
                Raylib.BeginShaderMode(shader);
                foreach (ref readonly var u in _uniforms.AsSpan(c.First, c.Count)) Apply(shader, u);
                break;
            case Op.EndShader:
                Raylib.EndShaderMode();
                break;
        }
    }

    /// <summary>
    /// Switches a texture (one without mipmaps) to nearest sampling for the run about to be sent, or back to
    /// bilinear filtering once it is.
    /// </summary>
    private static void Unfiltered(uint texture, bool on)
    {
        const int magFilter = 0x2800, minFilter = 0x2801, nearest = 0x2600, linear = 0x2601;
        // What is queued was drawn with the texture as it was.
        Rlgl.DrawRenderBatchActive();
        Rlgl.TextureParameters(texture, magFilter, on ? nearest : linear);
        Rlgl.TextureParameters(texture, minFilter, on ? nearest : linear);
    }

    /// <summary>Sets a uniform of <paramref name="shader"/> on rlgl now.</summary>
    public static void Apply(Shader shader, in Uniform u)
    {
        switch (u.Kind)
        {
            case UniformKind.Float: Raylib.SetShaderValue(shader, u.Location, u.Value.X, ShaderUniformDataType.Float); break;
            case UniformKind.Vec4: Raylib.SetShaderValue(shader, u.Location, u.Value, ShaderUniformDataType.Vec4); break;
            case UniformKind.Sampler: Raylib.SetShaderValueTexture(shader, u.Location, new Texture2D { Id = u.Texture }); break;
        }
    }

    /// <summary>Sets up the clip, shader and blend that are open where command <paramref name="at"/> starts.</summary>
    private void RestoreStateAt(int at)
    {
        var (scissor, blend, shader) = OpenAt(at);
        if (scissor >= 0) Run(_commands[scissor]);
        if (shader >= 0) Run(_commands[shader]);
        if (blend >= 0) Run(_commands[blend]);
    }

    /// <summary>Closes the blend, shader and clip still open where command <paramref name="at"/> starts, and sends what is queued.</summary>
    private void CloseOpenState(int at)
    {
        var (scissor, blend, shader) = OpenAt(at);
        if (blend >= 0) Raylib.EndBlendMode();
        if (shader >= 0) Raylib.EndShaderMode();
        if (scissor >= 0 && _within == null) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The commands that opened the clip, blend and shader still open where command <paramref name="at"/> starts (-1: none).</summary>
    private (int Scissor, int Blend, int Shader) OpenAt(int at)
    {
        int scissor = -1, blend = -1, shader = -1;
        for (int i = 0; i < at; i++)
        {
            switch (_commands[i].Op)
            {
                case Op.Scissor: scissor = i; break;
                case Op.NoScissor: scissor = -1; break;
                case Op.Blend: blend = i; break;
                case Op.EndBlend: blend = -1; break;
                case Op.Shader: shader = i; break;
                case Op.EndShader: shader = -1; break;
            }
        }
        return (scissor, blend, shader);
    }

    private ref Command Add(Op op)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_commandCount++];
        c = new Command { Op = op, First = _vertexCount };
        return ref c;
    }
}

/// <summary>Where shader and blend changes go: the frame's list, or rlgl at once for the world pass.</summary>
internal interface IStateSink
{
    void Blend(BlendMode mode);
    void EndBlend();
    void BeginShader(Shader shader);

    /// <summary>A uniform of the shader begun last.</summary>
    void SetUniform(int location, DrawList.UniformKind kind, Vector4 value, uint texture = 0);

    void EndShader();
}

/// <summary>State changes sent to rlgl as they are made (the world pass draws straight to the screen).</summary>
internal sealed class DirectState : IStateSink
{
    public static readonly DirectState Instance = new();

    private Shader _shader;

    private DirectState() { }

    public void Blend(BlendMode mode) => Raylib.BeginBlendMode(mode);

    public void EndBlend() => Raylib.EndBlendMode();

    public void BeginShader(Shader shader)
    {
        _shader = shader;
        Raylib.BeginShaderMode(shader);
    }

    public void SetUniform(int location, DrawList.UniformKind kind, Vector4 value, uint texture = 0)
    {
        if (location < 0) return;
        DrawList.Apply(_shader, new DrawList.Uniform { Location = location, Kind = kind, Value = value, Texture = texture });
    }

    public void EndShader() => Raylib.EndShaderMode();
}
