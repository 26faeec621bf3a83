using Raylib_cs;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// What an opaque element hides is not drawn: a painter that knows its element covers a rectangle with full
/// opacity says so with <see cref="Cover"/>, and when the frame is sent, what was drawn before it is sent once
/// for each rectangle of the window left around the covers, clipped to it. The geometry is untouched, so every
/// pixel left is drawn exactly as before; on a software rasteriser the backdrop and the glow under a card then
/// cost nothing there.
/// </summary>
internal sealed partial class DrawList
{
    // Smaller covers save less than the extra passes cost.
    private const int MinCoverArea = 64 * 64;
    // Runs with more vertices (long lists of text) are sent once: sending them again costs more than their pixels.
    private const int MaxVerticesAround = 512;
    private const int MaxRegions = 16;

    /// <summary>A rectangle of whole pixels [X0, X1) x [Y0, Y1), y down.</summary>
    private readonly record struct Area(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public Area Intersect(Area o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Max(Math.Max(X0, o.X0), Math.Min(X1, o.X1)),
            Math.Max(Math.Max(Y0, o.Y0), Math.Min(Y1, o.Y1)));
    }

    private (int X0, int Y0, int X1, int Y1)? _scissor;
    private int _covers;
    private readonly Area[] _regions = new Area[MaxRegions];
    private readonly Area[] _spare = new Area[MaxRegions];

    /// <summary>Covers recorded in this frame.</summary>
    public int CoverCount => _covers;

    /// <summary>Sends everything, covered or not (tests compare the two ways).</summary>
    internal static bool DrawsCovered { get; set; }

    /// <summary>
    /// Notes that what is drawn next hides the pixels of the rectangle [x0, x1) x [y0, y1) (whole pixels inside it count;
    /// only the part inside the current clip).
    /// </summary>
    public void Cover(float x0, float y0, float x1, float y1)
    {
        int ix0 = (int)MathF.Ceiling(x0), iy0 = (int)MathF.Ceiling(y0), ix1 = (int)MathF.Floor(x1), iy1 = (int)MathF.Floor(y1);
        if (_scissor is { } s)
        {
            ix0 = Math.Max(ix0, s.X0);
            iy0 = Math.Max(iy0, s.Y0);
            ix1 = Math.Min(ix1, s.X1);
            iy1 = Math.Min(iy1, s.Y1);
        }
        if (ix1 <= ix0 || iy1 <= iy0 || (long)(ix1 - ix0) * (iy1 - iy0) < MinCoverArea) return;
        ref var c = ref Add(Op.Cover);
        (c.A, c.B, c.C, c.D) = (ix0, iy0, ix1, iy1);
        _covers++;
    }

    /// <summary>
    /// Sends commands [<paramref name="from"/>, <paramref name="to"/>) with what each cover hides of the commands before
    /// it left out: each stretch between covers once per region of the window outside the covers after it.
    /// </summary>
    private void ReplayUncovered(int from, int to)
    {
        int start = from;
        while (start < to)
        {
            int cover = start;
            while (cover < to && _commands[cover].Op != Op.Cover) cover++;
            if (cover == to)
            {
                ReplayRange(start, to, null);
                return;
            }
            int regions = Uncovered(cover, Bounds(start, cover));
            if (regions < 0)
            {
                ReplayRange(start, cover, null);
            }
            else
            {
                for (int r = 0; r < regions; r++) ReplayRange(start, cover, _regions[r]);
            }
            start = cover + 1;
        }
    }

    /// <summary>
    /// Writes into <see cref="_regions"/> the rectangles of <paramref name="within"/> that no cover from command
    /// <paramref name="first"/> on hides; returns how many, or -1 when the stretch is better sent once as it is.
    /// </summary>
    private int Uncovered(int first, Area? within)
    {
        if (within is not { } box) return -1;
        if (box.IsEmpty) return 0;
        int count = 1;
        _regions[0] = box;
        for (int i = first; i < _commandCount; i++)
        {
            if (_commands[i].Op != Op.Cover) continue;
            ref readonly var c = ref _commands[i];
            var hole = new Area(c.A, c.B, c.C, c.D);
            int n = 0;
            bool fits = true;
            for (int r = 0; r < count && fits; r++)
            {
                var reg = _regions[r];
                var cut = reg.Intersect(hole);
                if (cut.IsEmpty)
                {
                    fits = Put(ref n, reg);
                    continue;
                }
                // Above, below, and left and right of the hole between the two.
                fits = Put(ref n, new Area(reg.X0, reg.Y0, reg.X1, cut.Y0)) && Put(ref n, new Area(reg.X0, cut.Y1, reg.X1, reg.Y1)) &&
                    Put(ref n, new Area(reg.X0, cut.Y0, cut.X0, cut.Y1)) && Put(ref n, new Area(cut.X1, cut.Y0, reg.X1, cut.Y1));
            }
            // A cover that would split the window too finely is left out: its part is drawn as it is.
            if (!fits) continue;
            _spare.AsSpan(0, n).CopyTo(_regions);
            count = n;
        }
        return count;
    }

    private bool Put(ref int n, Area region)
    {
        if (region.IsEmpty) return true;
        if (n == MaxRegions) return false;
        _spare[n++] = region;
        return true;
    }

    /// <summary>The pixels commands [<paramref name="from"/>, <paramref name="to"/>) can reach; null when too many vertices to be worth it.</summary>
    private Area? Bounds(int from, int to)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int vertices = 0;
        for (int i = from; i < to; i++)
        {
            if (_commands[i].Op != Op.Quads) continue;
            var run = _vertices.AsSpan(_commands[i].First, _commands[i].Count & ~3);
            vertices += run.Length;
            if (vertices > MaxVerticesAround) return null;
            foreach (ref readonly var v in run)
            {
                x0 = MathF.Min(x0, v.X);
                y0 = MathF.Min(y0, v.Y);
                x1 = MathF.Max(x1, v.X);
                y1 = MathF.Max(y1, v.Y);
            }
        }
        if (vertices == 0) return new Area(0, 0, 0, 0);
        int w = _width > 0 ? _width : Raylib.GetRenderWidth(), h = _height > 0 ? _height : Raylib.GetRenderHeight();
        return new Area(Math.Max(0, (int)MathF.Floor(x0)), Math.Max(0, (int)MathF.Floor(y0)), Math.Min(w, (int)MathF.Ceiling(x1)), Math.Min(h, (int)MathF.Ceiling(y1)));
    }
}
