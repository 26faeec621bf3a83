using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// A small triangle mesh for simple 3D shapes: positions, texture coordinates (v down from the picture's
/// top), triangle indices and optional per-vertex colours. Call <see cref="MarkChanged"/> after editing
/// the arrays so the renderer picks the change up.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector2[] uvs, int[] indices, Color[]? colors = null, string name = "mesh")
    {
        Positions = positions;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Name = name;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Color[]? Colors { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped by <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Checks that the arrays agree; the renderer skips (and logs once) a mesh that fails.</summary>
    public bool IsValid(out string problem)
    {
        if (Uvs.Length != Positions.Length) problem = $"{Uvs.Length} uvs for {Positions.Length} positions";
        else if (Colors != null && Colors.Length != Positions.Length) problem = $"{Colors.Length} colours for {Positions.Length} positions";
        else if (Indices.Length % 3 != 0) problem = $"{Indices.Length} indices do not make whole triangles";
        else if (!IndicesInRange()) problem = "an index points past the positions";
        else problem = "";
        return problem.Length == 0;
    }

    // A loop, not LINQ: the renderer checks every mesh every frame, and a lambda here would allocate each time.
    private bool IndicesInRange()
    {
        foreach (int i in Indices)
            if (i < 0 || i >= Positions.Length) return false;
        return true;
    }

    /// <summary>A quad in the XY plane centred on the origin, its front facing -Z like <see cref="QuadRenderer"/>.</summary>
    public static Mesh Quad(Vector2 size, string name = "quad")
    {
        var h = size / 2;
        return new Mesh(
            new[] { new Vector3(-h.X, -h.Y, 0), new Vector3(h.X, -h.Y, 0), new Vector3(h.X, h.Y, 0), new Vector3(-h.X, h.Y, 0) },
            new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            new[] { 0, 1, 2, 0, 2, 3 },
            name: name);
    }

    /// <summary>
    /// A box centred on the origin. Each face has its own four vertices (for flat shading) and shows a region
    /// of the texture upright as seen from outside; faces in the order front (-Z, towards the default camera),
    /// back (+Z), left (-X), right (+X), top (+Y), bottom (-Y). <paramref name="faceUvs"/> gives each face's
    /// region in texture units (0..1 from the picture's top-left); without it every face shows the whole picture.
    /// </summary>
    public static Mesh Box(Vector3 size, Rect[]? faceUvs = null, string name = "box")
    {
        var h = size / 2;
        // Each face's corners as seen from outside: bottom-left, bottom-right, top-right, top-left.
        Vector3[][] faces =
        {
            new[] { new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, -h.Z), new Vector3(h.X, h.Y, -h.Z), new Vector3(-h.X, h.Y, -h.Z) },
            new[] { new Vector3(h.X, -h.Y, h.Z), new Vector3(-h.X, -h.Y, h.Z), new Vector3(-h.X, h.Y, h.Z), new Vector3(h.X, h.Y, h.Z) },
            new[] { new Vector3(-h.X, -h.Y, h.Z), new Vector3(-h.X, -h.Y, -h.Z), new Vector3(-h.X, h.Y, -h.Z), new Vector3(-h.X, h.Y, h.Z) },
            new[] { new Vector3(h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, h.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(h.X, h.Y, -h.Z) },
            new[] { new Vector3(-h.X, h.Y, -h.Z), new Vector3(h.X, h.Y, -h.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(-h.X, h.Y, h.Z) },
            new[] { new Vector3(-h.X, -h.Y, h.Z), new Vector3(h.X, -h.Y, h.Z), new Vector3(h.X, -h.Y, -h.Z), new Vector3(-h.X, -h.Y, -h.Z) },
        };
        var positions = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var r = faceUvs is { Length: 6 } ? faceUvs[f] : new Rect(0, 0, 1, 1);
            for (int k = 0; k < 4; k++) positions[f * 4 + k] = faces[f][k];
            uvs[f * 4 + 0] = new Vector2(r.X, r.Y + r.Height);
            uvs[f * 4 + 1] = new Vector2(r.X + r.Width, r.Y + r.Height);
            uvs[f * 4 + 2] = new Vector2(r.X + r.Width, r.Y);
            uvs[f * 4 + 3] = new Vector2(r.X, r.Y);
            int b = f * 4;
            new[] { b, b + 1, b + 2, b, b + 2, b + 3 }.CopyTo(indices, f * 6);
        }
        return new Mesh(positions, uvs, indices, name: name);
    }
}
