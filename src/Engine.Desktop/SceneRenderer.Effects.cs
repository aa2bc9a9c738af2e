/*
 * Draws particle systems and trails with raylib's low-level calls, using the camera position, axes
 * and matrices held in the renderer's fields, which must be set for the frame first. A particle
 * system with a mesh draws it once per particle through the scene shader; the others become
 * camera-facing quads, drawn with the material's picture, the dot shader or, where that is not
 * valid, a generated dot texture. A trail becomes a ribbon of quads turned towards the camera, one
 * between each pair of neighbouring points.
 */
using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>The scene's effects, drawn after its meshes: particles (meshes, pictures or soft dots) and trails.</summary>
internal sealed partial class SceneRenderer
{
    private const int SOFT_DOT_SIZE = 64;

    private void DrawParticles(RenderRegistry registry)
    {
        var systems = registry.ParticleSystems;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            var particles = system.Particles;
            if (particles.IsEmpty)
            {
                continue;
            }

            var toWorld = system.ParticleToWorld;
            var baseColor = system.Material?.Color ?? Color.White;
            if (system.Mesh is { } mesh)
            {
                _shader.Begin(_view, _projection);
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                try
                {
                    foreach (ref readonly var p in particles)
                    {
                        // Row-vector order: the particle's size scales the mesh about its own
                        // origin, then it is moved to its place, then the system's transform
                        // applies to both. A size of 0.5 under a transform that scales by 2 gives
                        // the mesh its own size.
                        var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position) * toWorld;
                        DrawMesh(mesh, system.Material, p.Color, world);
                    }
                }
                finally
                {
                    _shader.End();
                }

                // Culling and depth writes go off again because the quads of later systems set
                // neither themselves.
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                continue;
            }

            if (system.Material?.Texture is { } picture)
            {
                Fold?.Begin();
                DrawBillboards(particles, toWorld, baseColor, _textures.Get(picture));
                Fold?.End();
            }
            else if (_dots.Valid)
            {
                _dots.Begin(FoldFade);
                DrawBillboards(particles, toWorld, baseColor, _textures.White);
                _dots.End();
            }
            else
            {
                Fold?.Begin();
                DrawBillboards(particles, toWorld, baseColor, _softDot);
                Fold?.End();
            }
        }
    }

    private void DrawBillboards(ReadOnlySpan<Particle> particles, in Matrix4x4 toWorld, Color baseColor, RlTexture texture)
    {
        // Only a perspective camera shows a near piece larger; an orthographic one leaves sizes alone.
        var yScale = _projection.M34 != 0f ? _projection.M22 : 0f;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            // Written as a negated test so that a NaN size is skipped along with zero and negative
            // ones.
            if (!(p.Size > 0f))
            {
                continue;
            }

            // Flushes the batch now if four more vertices would not fit, so a quad is never split
            // between two batches.
            Rlgl.CheckRenderBatchLimit(4);
            var center = Vector3.Transform(p.Position, toWorld);
            // Only the centre went through the system's transform, so its scale does not change a
            // quad's size. Depth is measured along the view direction, not as straight distance to
            // the camera.
            var half = BillboardCap.HalfSize(p.Size * 0.5f, Vector3.Dot(center - _cameraPosition, _cameraForward), yScale);
            var r = _cameraRight * half;
            var u = _cameraUp * half;
            var c = baseColor.Multiply(p.Color).ToRaylib();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(center - r + u, 0f, 0f);
            Vertex(center - r - u, 0f, 1f);
            Vertex(center + r - u, 1f, 1f);
            Vertex(center + r + u, 1f, 0f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTrails(RenderRegistry registry)
    {
        var trails = registry.Trails;
        for (var t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            var points = trail.Points;
            // The count below reads the last point, which would throw on an empty trail.
            if (points.Length == 0)
            {
                continue;
            }

            var head = trail.Transform.Position;
            // The object's current position joins as an extra last point unless it is within
            // 0.0001 units of the newest one. One stored point and a moved object give 2, hence
            // one quad; an object still at its only point gives 1 and draws nothing.
            var count = points.Length + (Vector3.DistanceSquared(points[^1].Position, head) > 1e-8f ? 1 : 0);
            if (count < 2)
            {
                continue;
            }

            var baseColor = trail.Material?.Color ?? Color.White;
            var texture = trail.Material?.Texture is { } picture ? _textures.Get(picture) : _textures.White;
            // Quads: raylib's batch keeps a texture across draws only in quad mode.
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Vector3 previousLeft = default;
            Vector3 previousRight = default;
            RgbaBytes previousColor = default;
            for (var i = 0; i < count; i++)
            {
                var position = i < points.Length ? points[i].Position : head;
                var age = i < points.Length ? trail.NormalizedAge(points[i]) : 0f;
                // The direction runs from the previous point to the next, or along the single
                // neighbour at either end. Both quads meeting at a point share its edge, so bends
                // leave no gap.
                var before = i > 0 ? PointAt(points, head, i - 1) : position;
                var after = i + 1 < count ? PointAt(points, head, i + 1) : position;
                var tangent = after - before;
                var toCamera = _cameraPosition - position;
                var side = Vector3.Cross(tangent, toCamera);
                // The cross product vanishes when neighbours coincide or the trail points straight
                // at the camera; normalizing it would then give NaN corners.
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                var half = trail.WidthAt(age) * 0.5f;
                var left = position - side * half;
                var rightEdge = position + side * half;
                var color = new RgbaBytes(baseColor.Multiply(trail.ColorAt(age)).ToRaylib());
                // The first point only supplies an edge, so n points make n − 1 quads.
                if (i > 0)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Corner(previousLeft, previousColor, 0f);
                    Corner(left, color, 0f);
                    Corner(rightEdge, color, 1f);
                    Corner(previousRight, previousColor, 1f);
                }

                previousLeft = left;
                previousRight = rightEdge;
                previousColor = color;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static Vector3 PointAt(ReadOnlySpan<TrailPoint> points, Vector3 head, int index) =>
        index < points.Length ? points[index].Position : head;

    private static void Corner(Vector3 position, RgbaBytes color, float u)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The texture runs across the ribbon's width; v stays at 0.5, so its middle row is
        // repeated along the whole trail.
        Rlgl.TexCoord2f(u, 0.5f);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    private static void Vertex(Vector3 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    // A white dot fading out to its edge, for particles without a texture of their own where the GL takes no shader.
    private static unsafe RlTexture MakeSoftDot()
    {
        var pixels = new byte[SOFT_DOT_SIZE * SOFT_DOT_SIZE * 4];
        var radius = SOFT_DOT_SIZE / 2f;
        for (var y = 0; y < SOFT_DOT_SIZE; y++)
        {
            for (var x = 0; x < SOFT_DOT_SIZE; x++)
            {
                // Distance from the dot's middle to the pixel's centre, in radii: about 0.02 for
                // the pixels round the middle and 1.39 in the corners, which lie outside the
                // circle.
                var alpha = SoftDotShader.Alpha(new Vector2(x + 0.5f - radius, y + 0.5f - radius).Length() / radius);
                var i = (y * SOFT_DOT_SIZE + x) * 4;
                // Transparent pixels are white too, so filtering does not darken the rim and the
                // vertex colour alone tints the dot.
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = ColorConversion.ToByte(alpha);
            }
        }

        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = SOFT_DOT_SIZE, Height = SOFT_DOT_SIZE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            // Trilinear filtering blends between mipmap levels, so they must exist before the
            // filter is set.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
            return texture;
        }
    }

    private readonly record struct RgbaBytes(byte R, byte G, byte B, byte A)
    {
        public RgbaBytes(Raylib_cs.Color color)
            : this(color.R, color.G, color.B, color.A)
        {
        }
    }
}
