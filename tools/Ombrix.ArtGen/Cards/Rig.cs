using Ombrix.ArtGen.Imaging;

namespace Ombrix.ArtGen.Cards;

/// <summary>What a part of an item is made of; the renderer turns it into colour and shading.</summary>
public enum Mat { Skin, Metal, Dark, Accent, Lens, Trim }

public sealed record Part(Mask Mask, Mat Mat, bool Tube);

/// <summary>The outline of one item: its parts back to front, engraved lines and screws.</summary>
public sealed class Rig
{
    public const int W = 512, H = 384;

    public Affine T { get; set; } = Affine.Identity;
    public List<Part> Parts { get; } = new();
    public Mask Grooves { get; } = new(W, H);
    public List<(V At, double R)> Screws { get; } = new();

    public Mask Shape(params V[][] contours) => Mask.Of(W, H, contours.Select(c => T.Apply(c)).ToArray());

    public Mask Line(double width, params V[] pts) => new Mask(W, H).Stroke(width, T.Apply(pts));

    public Mask Loop(double width, params V[] pts) => new Mask(W, H).Stroke(width, true, T.Apply(pts));

    public Rig Add(Mat mat, V[] outline, bool tube = false) => Add(mat, Shape(outline), tube);

    public Rig Add(Mat mat, Mask mask, bool tube = false) { Parts.Add(new Part(mask, mat, tube)); return this; }

    public Rig Groove(double width, params V[] pts) { Grooves.Union(Line(width, pts)); return this; }

    public Rig Groove(V[] outline) { Grooves.Union(Shape(outline)); return this; }

    public Rig Screw(double x, double y, double r = 4.5) { Screws.Add((T.Apply(new V(x, y)), r)); return this; }

    public static V P(double x, double y) => new(x, y);
}
