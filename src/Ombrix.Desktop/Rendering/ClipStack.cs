namespace Ombrix.Desktop.Rendering;

/// <summary>Nested clipping rectangles in screen pixels (y down); each push intersects with the ones around it.</summary>
internal sealed class ClipStack
{
    private readonly Stack<(int X, int Y, int W, int H)> _stack = new();

    public int Depth => _stack.Count;

    /// <summary>The current clip, or null when nothing clips.</summary>
    public (int X, int Y, int W, int H)? Current => _stack.Count > 0 ? _stack.Peek() : null;

    public void Push(float x0, float y0, float x1, float y1)
    {
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0);
        int ix1 = (int)MathF.Ceiling(x1), iy1 = (int)MathF.Ceiling(y1);
        if (_stack.Count > 0)
        {
            var c = _stack.Peek();
            ix0 = Math.Max(ix0, c.X);
            iy0 = Math.Max(iy0, c.Y);
            ix1 = Math.Min(ix1, c.X + c.W);
            iy1 = Math.Min(iy1, c.Y + c.H);
        }
        var rect = (ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
        _stack.Push(rect);
        Apply();
    }

    public void Pop()
    {
        if (_stack.Count == 0) return;
        _stack.Pop();
        Apply();
    }

    /// <summary>Drops every clip (the end of a canvas or a frame).</summary>
    public void Clear()
    {
        if (_stack.Count == 0) return;
        _stack.Clear();
        EndScissor();
    }

    /// <summary>True when the current clip is empty, so drawing can be skipped.</summary>
    public bool IsEmpty => _stack.Count > 0 && (_stack.Peek().W == 0 || _stack.Peek().H == 0);

    private void Apply()
    {
        if (_stack.Count == 0)
        {
            EndScissor();
            return;
        }
        var c = _stack.Peek();
        DrawList.Current.Scissor(c.X, c.Y, c.W, c.H);
    }

    private static void EndScissor() => DrawList.Current.NoScissor();
}
