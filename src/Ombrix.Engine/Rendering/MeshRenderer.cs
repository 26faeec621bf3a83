namespace Ombrix.Engine;

/// <summary>Draws a <see cref="Mesh"/> in world space with its object's transform, tinted and optionally textured and lit.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Color Color { get; set; } = Color.White;

    public Picture? Texture { get; set; }

    /// <summary>A material whose shader draws the mesh; its "_MainTex" is drawn when the renderer has no texture of its own.</summary>
    public Material? Material { get; set; }

    /// <summary>Shades faces by how much they turn towards a fixed light, so a box reads as solid.</summary>
    public bool Lit { get; set; } = true;

    public int SortingOrder { get; set; }

    /// <summary>The picture actually drawn.</summary>
    public Picture? Picture => Texture ?? Material?.GetTexture("_MainTex");
}
