using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// Opaque meshes that have stood still for a while (a tower's placed blocks) merged, in world space and with their
/// colour in the vertices, into a few meshes drawn with one call each. A software GL pays for every draw call's set-up,
/// and a finished tower is a hundred and more of them. Each merged piece holds up to <see cref="PIECE_SIZE"/> meshes of
/// one look and is built anew only when one of them moves, changes or goes; a piece out of view is kept a while.
/// </summary>
internal sealed class StillMeshBatches : IDisposable
{
    // A mesh counts as still once its transform has not changed for this many frames.
    public const int STILL_FRAMES = 20;
    public const int PIECE_SIZE = 32;
    // Fewer still meshes of a look than this are drawn one by one: merging them saves little.
    public const int MIN_PIECE = 8;
    private const int MAX_VERTICES = ushort.MaxValue;
    private const int MAX_MESH_VERTICES = 4096;
    private const int UNUSED_FRAMES = 90;
    // How long a mesh out of view keeps what is known of its stillness, and a piece out of view is kept (up to
    // MAX_PIECES, the longest unseen making room): the tower's lower blocks, out of view while the top is built, are
    // drawn in their old pieces as soon as the camera backs off over the finished tower, instead of one by one for
    // another third of a second and then in small new pieces. A transform's version tells whether it moved meanwhile.
    private const int FORGET_FRAMES = 60 * 60 * 10;
    private const int MAX_PIECES = 64;

    private readonly Dictionary<MeshRenderer, Stillness> _stillness = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Piece> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Look, List<Candidate>> _waiting = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<MeshRenderer> _forget = new();
    private int _frame;

    /// <summary>Merged pieces held now.</summary>
    public int Count => _pieces.Count;

    /// <summary>Pieces built since the batches were made; a still tower adds none.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Takes out of <paramref name="opaque"/> (the frame's opaque draws, nearest first) those a merged piece draws, and
    /// puts the pieces to draw this frame into <paramref name="pieces"/>, nearest first by their nearest mesh.
    /// </summary>
    public void Take(List<SortedDraw> opaque, List<PieceDraw> pieces)
    {
        _frame++;
        pieces.Clear();
        foreach (var list in _waiting.Values)
        {
            list.Clear();
        }

        for (var i = 0; i < _pieces.Count; i++)
        {
            _pieces[i].Depth = float.MaxValue;
        }

        var kept = 0;
        for (var i = 0; i < opaque.Count; i++)
        {
            var draw = opaque[i];
            if (!TryBatch(draw))
            {
                opaque[kept++] = draw;
            }
        }

        opaque.RemoveRange(kept, opaque.Count - kept);

        // Looks with enough still meshes waiting get a new piece; the rest go back to be drawn one by one.
        foreach (var (look, waiting) in _waiting)
        {
            if (waiting.Count == 0)
            {
                continue;
            }

            if (waiting.Count >= MIN_PIECE && (_pieces.Count < MAX_PIECES || DropLeastRecentlyUsed()))
            {
                for (var start = 0; start < waiting.Count; start += PIECE_SIZE)
                {
                    var count = Math.Min(PIECE_SIZE, waiting.Count - start);
                    if (count < MIN_PIECE && start > 0)
                    {
                        ReturnToOpaque(opaque, waiting, start, count);
                        break;
                    }

                    Build(look, waiting, start, count);
                }
            }
            else
            {
                ReturnToOpaque(opaque, waiting, 0, waiting.Count);
            }
        }

        for (var i = _pieces.Count - 1; i >= 0; i--)
        {
            var piece = _pieces[i];
            if (piece.Depth < float.MaxValue)
            {
                if (piece.StillValid())
                {
                    piece.LastUsed = _frame;
                    pieces.Add(new PieceDraw(piece, piece.Depth));
                    continue;
                }

                // A mesh of the piece went or changed out of view: draw this frame's ones alone, rebuild later.
                foreach (var member in piece.Members)
                {
                    if (member.Seen == _frame && member.Renderer.IsActiveAndEnabled && member.Renderer.Mesh is not null)
                    {
                        opaque.Add(new SortedDraw(member.Renderer, member.Depth, opaque.Count));
                    }
                }

                Drop(i);
            }
            else if (_frame - piece.LastUsed > FORGET_FRAMES || !piece.StillValid())
            {
                Drop(i);
            }
        }

        opaque.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        pieces.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        ForgetUnseen();
    }

    public void Dispose()
    {
        for (var i = _pieces.Count - 1; i >= 0; i--)
        {
            Drop(i);
        }
    }

    private bool TryBatch(in SortedDraw draw)
    {
        var renderer = draw.Renderer;
        var mesh = renderer.Mesh!;
        var version = renderer.Transform.Version;
        if (!_stillness.TryGetValue(renderer, out var stillness) || stillness.TransformVersion != version)
        {
            stillness = new Stillness(version, _frame, _frame);
        }

        _stillness[renderer] = stillness with { Seen = _frame };
        if (_frame - stillness.Since < STILL_FRAMES || mesh.HasColors || mesh.VertexCount > MAX_MESH_VERTICES
            || renderer.Material is { Transparent: true })
        {
            return false;
        }

        var look = Look.Of(renderer.Material);
        var color = ColorOf(renderer.Material);
        if (_members.TryGetValue(renderer, out var piece))
        {
            if (piece.TryMark(renderer, look, color, draw.Depth, _frame))
            {
                return true;
            }

            return false;
        }

        if (!_waiting.TryGetValue(look, out var waiting))
        {
            waiting = new List<Candidate>();
            _waiting[look] = waiting;
        }

        waiting.Add(new Candidate(draw, color));
        return true;
    }

    private static void ReturnToOpaque(List<SortedDraw> opaque, List<Candidate> waiting, int start, int count)
    {
        for (var i = start; i < start + count; i++)
        {
            opaque.Add(waiting[i].Draw);
        }
    }

    private void Build(Look look, List<Candidate> waiting, int start, int count)
    {
        var piece = new Piece(look);
        var vertices = 0;
        for (var i = start; i < start + count; i++)
        {
            var candidate = waiting[i];
            var renderer = candidate.Draw.Renderer;
            var mesh = renderer.Mesh!;
            if (vertices + mesh.VertexCount > MAX_VERTICES)
            {
                break;
            }

            vertices += mesh.VertexCount;
            piece.Members.Add(new Member(renderer, mesh, mesh.Version, renderer.Transform.Version, candidate.Color)
            {
                Seen = _frame,
                Depth = candidate.Draw.Depth,
            });
            piece.Depth = MathF.Min(piece.Depth, candidate.Draw.Depth);
        }

        piece.Index();
        Builds++;
        foreach (var member in piece.Members)
        {
            _members[member.Renderer] = piece;
        }

        piece.LastUsed = _frame;
        _pieces.Add(piece);
    }

    // Makes room for a new piece by freeing the one out of view longest; false when every piece is in view.
    private bool DropLeastRecentlyUsed()
    {
        var oldest = -1;
        for (var i = 0; i < _pieces.Count; i++)
        {
            if (_pieces[i].Depth == float.MaxValue && (oldest < 0 || _pieces[i].LastUsed < _pieces[oldest].LastUsed))
            {
                oldest = i;
            }
        }

        if (oldest < 0)
        {
            return false;
        }

        Drop(oldest);
        return true;
    }

    private void Drop(int index)
    {
        var piece = _pieces[index];
        _pieces.RemoveAt(index);
        foreach (var member in piece.Members)
        {
            if (_members.TryGetValue(member.Renderer, out var owner) && ReferenceEquals(owner, piece))
            {
                _members.Remove(member.Renderer);
            }
        }

        piece.Unload();
    }

    // Meshes out of view for a while leave the stillness table, so it holds no more than recently drawn ones.
    private void ForgetUnseen()
    {
        if (_frame % UNUSED_FRAMES != 0)
        {
            return;
        }

        _forget.Clear();
        foreach (var (renderer, stillness) in _stillness)
        {
            if (_frame - stillness.Seen > FORGET_FRAMES || _frame - stillness.Seen > UNUSED_FRAMES && !renderer.IsActiveAndEnabled)
            {
                _forget.Add(renderer);
            }
        }

        foreach (var renderer in _forget)
        {
            _stillness.Remove(renderer);
        }
    }

    // Opaque draws go out with full alpha, as a single draw would.
    private static RgbaBytes ColorOf(Material? material)
    {
        var color = (material?.Color ?? Color.White).ToRaylib();
        return new RgbaBytes(color.R, color.G, color.B, 255);
    }

    /// <summary>What a merged piece shares besides colour: one texture and one set of lighting values.</summary>
    internal readonly record struct Look(Texture2D? Texture, float Glossiness, Color Emission, bool Unlit)
    {
        public static Look Of(Material? material) =>
            new(material?.Texture, material?.Glossiness ?? 0.3f, material?.EmissionColor ?? Color.Black, material is { Unlit: true });
    }

    internal readonly record struct PieceDraw(Piece Piece, float Depth);

    internal readonly record struct RgbaBytes(byte R, byte G, byte B, byte A);

    private readonly record struct Stillness(int TransformVersion, int Since, int Seen);

    private readonly record struct Candidate(SortedDraw Draw, RgbaBytes Color);

    internal sealed class Member(MeshRenderer renderer, Mesh mesh, int meshVersion, int transformVersion, RgbaBytes color)
    {
        public MeshRenderer Renderer { get; } = renderer;

        public Mesh Mesh { get; } = mesh;

        public int MeshVersion { get; } = meshVersion;

        public int TransformVersion { get; } = transformVersion;

        public RgbaBytes Color { get; } = color;

        public int Seen { get; set; }

        public float Depth { get; set; }

        public bool Unchanged(MeshRenderer renderer) =>
            renderer.IsActiveAndEnabled && renderer.Visible && ReferenceEquals(renderer.Mesh, Mesh) && Mesh.Version == MeshVersion
            && renderer.Transform.Version == TransformVersion && renderer.Material is not { Transparent: true };
    }

    /// <summary>One merged mesh of still meshes of one look.</summary>
    internal sealed class Piece(Look look)
    {
        private readonly Dictionary<MeshRenderer, Member> _byRenderer = new(ReferenceEqualityComparer.Instance);
        private RlMesh _mesh;
        private bool _uploaded;
        private bool _tried;

        public Look Look { get; } = look;

        public List<Member> Members { get; } = new();

        public float Depth { get; set; } = float.MaxValue;

        public int LastUsed { get; set; }

        public RlMesh Mesh => _mesh;

        public bool Drawable => _uploaded;

        public bool TryMark(MeshRenderer renderer, Look look, RgbaBytes color, float depth, int frame)
        {
            if (!_byRenderer.TryGetValue(renderer, out var member) || look != Look || color != member.Color || !member.Unchanged(renderer))
            {
                return false;
            }

            member.Seen = frame;
            member.Depth = depth;
            Depth = MathF.Min(Depth, depth);
            return true;
        }

        // Every mesh of the piece, seen this frame or not, must still stand where and as it was merged.
        public bool StillValid()
        {
            foreach (var member in Members)
            {
                var renderer = member.Renderer;
                if (!member.Unchanged(renderer) || Look.Of(renderer.Material) != Look || ColorOf(renderer.Material) != member.Color)
                {
                    return false;
                }
            }

            return true;
        }

        public void Index()
        {
            foreach (var member in Members)
            {
                _byRenderer[member.Renderer] = member;
            }
        }

        /// <summary>Sends the merged mesh to the GPU on its first draw.</summary>
        public unsafe void Upload()
        {
            if (_uploaded || _tried)
            {
                return;
            }

            _tried = true;
            var vertexCount = 0;
            var indexCount = 0;
            foreach (var member in Members)
            {
                vertexCount += member.Mesh.VertexCount;
                indexCount += member.Mesh.Indices.Length / 3 * 3;
            }

            if (vertexCount == 0 || indexCount < 3)
            {
                return;
            }

            var mesh = new RlMesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
            mesh.Vertices = GpuMeshCache.Alloc<float>(vertexCount * 3);
            mesh.Normals = GpuMeshCache.Alloc<float>(vertexCount * 3);
            mesh.TexCoords = GpuMeshCache.Alloc<float>(vertexCount * 2);
            mesh.Colors = GpuMeshCache.Alloc<byte>(vertexCount * 4);
            mesh.Indices = GpuMeshCache.Alloc<ushort>(indexCount);
            var v = 0;
            var n = 0;
            foreach (var member in Members)
            {
                var source = member.Mesh;
                var world = member.Renderer.Transform.LocalToWorldMatrix;
                // Normals turn by the inverse transpose, as the shader's normal matrix does for a single draw.
                var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
                var positions = source.Vertices;
                var normals = source.Normals;
                var uvs = source.Uvs;
                var indices = source.Indices;
                var triangles = indices.Length / 3 * 3;
                var first = v;
                for (var i = 0; i < positions.Length; i++, v++)
                {
                    var p = Vector3.Transform(positions[i], world);
                    var normal = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
                    normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : normal;
                    var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
                    mesh.Vertices[v * 3] = p.X;
                    mesh.Vertices[v * 3 + 1] = p.Y;
                    mesh.Vertices[v * 3 + 2] = p.Z;
                    mesh.Normals[v * 3] = normal.X;
                    mesh.Normals[v * 3 + 1] = normal.Y;
                    mesh.Normals[v * 3 + 2] = normal.Z;
                    mesh.TexCoords[v * 2] = uv.X;
                    mesh.TexCoords[v * 2 + 1] = uv.Y;
                    mesh.Colors[v * 4] = member.Color.R;
                    mesh.Colors[v * 4 + 1] = member.Color.G;
                    mesh.Colors[v * 4 + 2] = member.Color.B;
                    mesh.Colors[v * 4 + 3] = member.Color.A;
                }

                // The same corner swap as a single upload (see GpuMeshCache).
                for (var i = 0; i < triangles; i += 3, n += 3)
                {
                    mesh.Indices[n] = (ushort)(first + indices[i]);
                    mesh.Indices[n + 1] = (ushort)(first + indices[i + 2]);
                    mesh.Indices[n + 2] = (ushort)(first + indices[i + 1]);
                }
            }

            Raylib.UploadMesh(ref mesh, false);
            GpuMeshCache.FreeCpuCopy(ref mesh);
            FrameProfiler.CountMeshUpload(vertexCount);
            _mesh = mesh;
            _uploaded = true;
        }

        public void Unload()
        {
            if (_uploaded)
            {
                Raylib.UnloadMesh(_mesh);
                _uploaded = false;
            }
        }
    }
}

/// <summary>One opaque mesh to draw this frame; the order keeps the registry's order between draws at the same depth, so
/// ties never swap from frame to frame.</summary>
internal readonly record struct SortedDraw(MeshRenderer Renderer, float Depth, int Order);
