/*
 * Checks mesh geometry and validation and the corner placement of the quad renderer, all on
 * in-memory data. The box test relies on a fixed layout of four consecutive corners per face, in a
 * fixed face order, so a change to that layout in Mesh.Box has to be matched here.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void A_box_has_six_flat_faces_each_facing_out_with_the_front_towards_negative_z()
    {
        var box = Mesh.Box(new Vector3(2, 4, 6));
        Assert.True(box.IsValid(out _));
        // Faces do not share corners, because each has its own uvs: 6 x 4 = 24 positions and 6 x 2
        // = 12 triangles.
        Assert.Equal((24, 12), (box.Positions.Length, box.TriangleCount));
        var expected = new[] { -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY };
        for (int f = 0; f < 6; f++)
        {
            var corners = box.Positions.Skip(f * 4).Take(4).ToArray();
            // The mean of a face's corners lies on the axis through its middle. For face 0 it is
            // (0, 0, -3), which normalizes to -UnitZ.
            var center = corners.Aggregate(Vector3.Zero, (a, b) => a + b) / 4;
            Assert.Equal(expected[f], Vector3.Normalize(center));
            // Seen from outside, uv (0,1) is bottom-left and (1,0) top-right: the picture stands upright.
            Assert.Equal(new Vector2(0, 1), box.Uvs[f * 4]);
            Assert.Equal(new Vector2(1, 0), box.Uvs[f * 4 + 2]);
        }
        // The box is centred on the origin, so size (2, 4, 6) reaches 1, 2 and 3 each way. Corners
        // 0 and 2 are diagonal opposites of the front face.
        Assert.Equal(new Vector3(-1, -2, -3), box.Positions[0]);
        Assert.Equal(new Vector3(1, 2, -3), box.Positions[2]);
    }

    [Theory]
    [InlineData(3, 3, new[] { 0, 1, 2 }, false, true, "")]
    [InlineData(3, 2, new[] { 0, 1, 2 }, false, false, "2 uvs for 3 positions")]
    [InlineData(3, 3, new[] { 0, 1 }, false, false, "2 indices do not make whole triangles")]
    [InlineData(3, 3, new[] { 0, 1, 3 }, false, false, "an index points past the positions")]
    [InlineData(3, 3, new[] { 0, 1, 2 }, true, false, "2 colours for 3 positions")]
    public void Inconsistent_arrays_are_reported(int positions, int uvs, int[] indices, bool fewColours, bool valid, string problem)
    {
        // Colours are optional: null passes, but an array that is given must match the positions
        // in length.
        var mesh = new Mesh(new Vector3[positions], new Vector2[uvs], indices, fewColours ? new Color[2] : null);
        Assert.Equal(valid, mesh.IsValid(out var found));
        Assert.Equal(problem, found);
    }

    [Fact]
    public void A_quad_renderer_places_its_corners_around_the_pivot_and_prefers_its_own_picture()
    {
        var own = Picture.Solid(2, 2, Color.White, "own");
        var main = Picture.Solid(2, 2, Color.Black, "main");
        var material = new Material("glow");
        material.SetTexture("_MainTex", main);
        var quad = new QuadRenderer { Size = new Vector2(4, 2), Pivot = new Vector2(0, 0.5f), Material = material };
        // A corner is (fraction - pivot) x size. With pivot (0, 0.5) and size (4, 2), x runs from
        // 0 to 4 and y from -1 to 1.
        Assert.Equal(new Vector3(0, -1, 0), quad.LocalCorners()[0]);
        Assert.Equal(new Vector3(4, 1, 0), quad.LocalCorners()[2]);
        Assert.Same(main, quad.Picture);
        quad.Texture = own;
        Assert.Same(own, quad.Picture);
    }
}
