using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// The world pass: quads, meshes and particles of world objects seen through the main camera's view and
/// projection, with depth testing, drawn by sorting order and then far to near so see-through parts blend.
/// Unlike the canvases it draws straight to rlgl: its depth test and 3D matrices are not recorded.
/// </summary>
internal sealed class WorldPainter
{
    /// <summary>
    /// Of unit length, so its dot product with a unit normal stays within -1 to 1 and the light
    /// computed in DrawMesh within 0.55 to 1.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 0.6f, -1f));

    private readonly TextureCache _textures;
    private readonly ShaderLibrary _shaders;
    private readonly ParticlePainter _particles;
    /// <summary>
    /// Meshes already reported as invalid, so that a bad one is logged once and not every frame.
    /// Validity is still asked on each draw, so a mesh that becomes valid is drawn again.
    /// </summary>
    private readonly HashSet<Engine.Mesh> _badMeshes = new();
    /// <summary>
    /// Refilled by each Draw; kept as a field so its storage is reused from frame to frame.
    /// </summary>
    private readonly List<(Component Item, int Order, float Distance)> _items = new();

    public WorldPainter(TextureCache textures, ShaderLibrary shaders, ParticlePainter particles)
    {
        _textures = textures;
        _shaders = shaders;
        _particles = particles;
    }

    /// <summary>
    /// Clears the screen to <paramref name="background"/> and draws the world pass straight to it when it has
    /// anything to draw; false (and nothing cleared) otherwise.
    /// </summary>
    public unsafe bool Draw(Engine.Camera camera, IReadOnlyList<Component> components, RlColor background)
    {
        var cameraPosition = camera.Transform.Position;
        _items.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Objects with a Rect are left out of this pass.
            if (!c.IsActiveAndEnabled || c.SceneObject.Rect != null) continue;
            int order;
            switch (c)
            {
                case QuadRenderer q: order = q.SortingOrder; break;
                case MeshRenderer m: order = m.SortingOrder; break;
                // An emitter without particles is not an item, so it alone does not make Draw
                // clear the screen. The others sort among quads and meshes of order 0.
                case ParticleEmitter e when e.ParticleCount > 0: order = 0; break;
                default: continue;
            }
            _items.Add((c, order, Vector3.Distance(c.Transform.Position, cameraPosition)));
        }
        if (_items.Count == 0) return false;
        Raylib.ClearBackground(background);
        // Order decides first, distance only between equals: (order 0, 5 away), (0, 9) and (1, 20)
        // are drawn as 9, 5, 20. Distance is measured to the object's position, not to its nearest
        // corner.
        _items.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance));

        // Sends what was batched under the 2D matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        var projection = camera.ProjectionMatrix;
        var view = camera.ViewMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The matrix is passed as 16 floats starting at M11. System.Numerics keeps the translation
        // in the last four, where GL expects it, so no transpose is needed.
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();

        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        try
        {
            DrawItems(cameraPosition, right, up);
        }
        finally
        {
            // Whatever happened, the canvases after this must get the 2D projection back.
            Rlgl.DrawRenderBatchActive();
            // Only the projection was pushed, so it is popped; the model-view matrix goes back to
            // identity instead.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }
        return true;
    }

    private void DrawItems(Vector3 cameraPosition, Vector3 right, Vector3 up)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            switch (_items[i].Item)
            {
                case QuadRenderer q: DrawQuad(q, cameraPosition); break;
                case MeshRenderer m: DrawMesh(m); break;
                case ParticleEmitter e:
                    // Particles blend with each other rather than hide each other.
                    Rlgl.DrawRenderBatchActive();
                    // Particles are still tested against the depth of what is already drawn but
                    // write none. The flushes on both sides keep this setting off the other items.
                    Rlgl.DisableDepthMask();
                    _particles.DrawInWorld(e, right, up);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                    break;
            }
        }
    }

    private unsafe void DrawQuad(QuadRenderer q, Vector3 cameraPosition)
    {
        var toWorld = q.Transform.LocalToWorld;
        if (!q.TwoSided)
        {
            var front = Vector3.TransformNormal(-Vector3.UnitZ, toWorld);
            if (Vector3.Dot(front, cameraPosition - toWorld.Translation) <= 0) return;
        }
        var picture = q.Picture;
        // Seen in perspective at any distance: keep mipmaps for these.
        var texture = _textures.Get(picture, TextureCache.Minified);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (q.Sprite is { } s && picture == s.Picture)
        {
            u0 = s.Region.X / picture.Width;
            v0 = s.Region.Y / picture.Height;
            u1 = (s.Region.X + s.Region.Width) / picture.Width;
            v1 = (s.Region.Y + s.Region.Height) / picture.Height;
        }
        // The corners as QuadRenderer.LocalCorners gives them, without an array per frame.
        float x0 = -q.Pivot.X * q.Size.X, y0 = -q.Pivot.Y * q.Size.Y;
        float x1 = x0 + q.Size.X, y1 = y0 + q.Size.Y;
        var c = q.Color.ToRl();
        bool shaded = q.Material != null && _shaders.Begin(q.Material, DirectState.Instance);
        Rlgl.PushMatrix();
        try
        {
            Rlgl.MultMatrixf(&toWorld.M11);
            BeginQuads(texture);
            Vertex(new Vector3(x0, y0, 0), u0, v1, c);
            Vertex(new Vector3(x1, y0, 0), u1, v1, c);
            Vertex(new Vector3(x1, y1, 0), u1, v0, c);
            Vertex(new Vector3(x0, y1, 0), u0, v0, c);
            EndQuads();
        }
        finally
        {
            Rlgl.PopMatrix();
            if (shaded) _shaders.End();
        }
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh) return;
        if (!mesh.IsValid(out var problem))
        {
            if (_badMeshes.Add(mesh)) Log.Error($"Mesh '{mesh.Name}' on '{renderer.SceneObject.Path}' is not drawn: {problem}.");
            return;
        }
        var toWorld = renderer.Transform.LocalToWorld;
        var texture = _textures.Get(renderer.Picture, TextureCache.Minified);
        bool shaded = renderer.Material != null && _shaders.Begin(renderer.Material, DirectState.Instance);
        BeginQuads(texture);
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = Vector3.Transform(mesh.Positions[idx[t]], toWorld);
            var b = Vector3.Transform(mesh.Positions[idx[t + 1]], toWorld);
            var cc = Vector3.Transform(mesh.Positions[idx[t + 2]], toWorld);
            float light = 1f;
            if (renderer.Lit)
            {
                var n = Vector3.Cross(b - a, cc - a);
                // Either winding: a face lit from behind is as bright as from the front.
                light = n.LengthSquared() > 0 ? 0.55f + 0.45f * MathF.Abs(Vector3.Dot(Vector3.Normalize(n), LightDirection)) : 1f;
            }
            MeshVertex(mesh, renderer, idx[t], a, light);
            MeshVertex(mesh, renderer, idx[t + 1], b, light);
            MeshVertex(mesh, renderer, idx[t + 2], cc, light);
            MeshVertex(mesh, renderer, idx[t + 2], cc, light);
        }
        EndQuads();
        if (shaded) _shaders.End();
    }

    /// <summary>Starts quads straight to rlgl (the canvases' quads are recorded instead, through <see cref="Shapes"/>).</summary>
    public static void BeginQuads(Texture2D? texture)
    {
        Rlgl.SetTexture(Shapes.TextureId(texture));
        Rlgl.Begin((int)DrawMode.Quads);
    }

    public static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void MeshVertex(Engine.Mesh mesh, MeshRenderer renderer, int i, Vector3 world, float light)
    {
        var color = renderer.Color * (mesh.Colors?[i] ?? Engine.Color.White);
        // Light scales the colour but not alpha, so shading does not change how see-through a mesh
        // is.
        var c = new Engine.Color(color.R * light, color.G * light, color.B * light, color.A).ToRl();
        var uv = mesh.Uvs[i];
        Vertex(world, uv.X, uv.Y, c);
    }

    /// <summary>
    /// The position goes last: Vertex3f stores the vertex with the colour and texture coordinate
    /// set before it.
    /// </summary>
    private static void Vertex(Vector3 p, float u, float v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
