namespace Ombrix.Engine;

/// <summary>Anything on the canvas with a colour. It receives the pointer when <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            // A control tinting this graphic takes a colour set from outside as its new base colour.
            TintedBy?.BaseColorSet(value);
        }
    }

    /// <summary>The control whose state tint is written into <see cref="Color"/>.</summary>
    internal Selectable? TintedBy { get; set; }

    /// <summary>Writes a tinted colour without it being taken as a new base colour.</summary>
    internal void SetTintedColor(Color value) => _color = value;

    /// <summary>Whether this graphic can be hit by the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Which end a fill starts from: left/bottom (0) or right/top (1); for radial fills, the top going clockwise.</summary>
public enum FillOrigin { Start, End }

/// <summary>
/// A UI image: a sprite or a raw picture tinted by a colour, optionally drawn only up to a fill amount,
/// with rounded corners and an outline. With no sprite and no picture it is a plain coloured panel.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A raw picture drawn instead of a sprite (e.g. a card picture loaded at run time).</summary>
    public Picture? Texture { get; set; }

    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    private float _fillAmount = 1f;

    /// <summary>How much is drawn, 0..1 (only when <see cref="Filled"/>).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = MathUtil.Clamp01(value);
    }

    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Covers the whole rectangle keeping the picture's aspect ratio, cropping what overflows (backgrounds).</summary>
    public bool CoverRect { get; set; }

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A vertical gradient: the colour at the top blends to <see cref="Graphic.Color"/> at the bottom.</summary>
    public Color? GradientTop { get; set; }

    /// <summary>A soft shadow below the panel, in canvas units; 0 for none.</summary>
    public float ShadowSize { get; set; }

    /// <summary>A material whose shader draws this image instead of the plain textured quad.</summary>
    public Material? Material { get; set; }

    /// <summary>The picture actually drawn.</summary>
    public Picture? Picture => Sprite?.Picture ?? Texture;
}

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A rich-text label. Tags: &lt;color=#RRGGBB&gt; or &lt;color=name&gt;, &lt;size=N&gt;, &lt;b&gt;,
/// &lt;style=Name&gt;, &lt;sprite=N&gt; or &lt;sprite name=X&gt;, &lt;br&gt;, each closed by &lt;/tag&gt;.
/// </summary>
public class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlignment { get; set; } = TextVerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    public bool RichText { get; set; } = true;

    /// <summary>Shrinks the font (down to half) so the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>An optional drop shadow colour for legibility over pictures.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Sprites that &lt;sprite=N&gt; and &lt;sprite name=X&gt; refer to.</summary>
    public IReadOnlyList<Sprite>? SpriteAsset { get; set; }
}

/// <summary>Shared opacity for everything below, and a switch that takes the pointer away from its controls.</summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, no control below this group receives the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the group's graphics are not hit by the pointer at all (it passes through).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips everything below its object to its object's rectangle.</summary>
public sealed class RectMask : Component
{
    // What can be hit below the mask ends at its edge: the cached hit bounds above change with it.
    protected internal override void OnEnable() => RectTransform?.BelowChanged();
    protected internal override void OnDisable() => RectTransform?.BelowChanged();
}
