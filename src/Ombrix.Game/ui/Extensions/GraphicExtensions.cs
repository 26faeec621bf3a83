using Ombrix.Engine;

namespace Extensions;

public static class GraphicExtensions
{
    /// <summary>Replaces the graphic's opacity, keeping its colour; the value is not clamped.</summary>
    public static void SetAlpha(this Graphic graphic, float alpha) => graphic.Color = graphic.Color with { A = alpha };
}
