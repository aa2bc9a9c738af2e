using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// Our meshes uploaded to the GPU once each, again when their data changes, and dropped when no longer drawn.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly GpuResourceCache<Mesh, Entry> _entries = new(Unload);

    /// <summary>The uploaded mesh, or false when it has nothing to draw.</summary>
    public bool TryGet(Mesh mesh, out RlMesh uploaded)
    {
        if (_entries.TryGet(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                uploaded = entry.Mesh;
                return entry.Drawable;
            }

            _entries.Remove(mesh);
        }

        entry = Upload(mesh);
        FrameProfiler.CountMeshUpload(mesh.VertexCount);
        _entries.Add(mesh, entry);
        uploaded = entry.Mesh;
        return entry.Drawable;
    }

    /// <summary>Called once a frame; now and then frees what went unused.</summary>
    public void EndFrame() => _entries.EndFrame();

    public void Dispose() => _entries.Clear();

    private static void Unload(Entry entry)
    {
        if (entry.Drawable)
        {
            Raylib.UnloadMesh(entry.Mesh);
        }
    }

    private static unsafe Entry Upload(Mesh source)
    {
        var vertexCount = source.VertexCount;
        var indices = source.Indices;
        if (vertexCount == 0 || indices.Length < 3)
        {
            return new Entry(default, source.Version, drawable: false);
        }

        var mesh = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = indices.Length / 3,
        };

        mesh.Vertices = Alloc<float>(vertexCount * 3);
        mesh.Normals = Alloc<float>(vertexCount * 3);
        mesh.TexCoords = Alloc<float>(vertexCount * 2);
        var positions = source.Vertices;
        var normals = source.Normals;
        var uvs = source.Uvs;
        for (var i = 0; i < vertexCount; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
            mesh.TexCoords[i * 2] = uvs[i].X;
            mesh.TexCoords[i * 2 + 1] = uvs[i].Y;
        }

        if (source.HasColors)
        {
            var colors = source.Colors;
            mesh.Colors = Alloc<byte>(vertexCount * 4);
            for (var i = 0; i < vertexCount; i++)
            {
                mesh.Colors[i * 4] = ColorConversion.ToByte(colors[i].R);
                mesh.Colors[i * 4 + 1] = ColorConversion.ToByte(colors[i].G);
                mesh.Colors[i * 4 + 2] = ColorConversion.ToByte(colors[i].B);
                mesh.Colors[i * 4 + 3] = ColorConversion.ToByte(colors[i].A);
            }
        }

        // Our triangles face outwards by Cross(b - a, c - a); seen through our camera (x right, y up, z ahead) that is
        // clockwise on screen, and OpenGL keeps counter-clockwise faces: swap two corners.
        var triangles = mesh.TriangleCount * 3;
        mesh.Indices = Alloc<ushort>(triangles);
        for (var i = 0; i < triangles; i += 3)
        {
            mesh.Indices[i] = (ushort)indices[i];
            mesh.Indices[i + 1] = (ushort)indices[i + 2];
            mesh.Indices[i + 2] = (ushort)indices[i + 1];
        }

        Raylib.UploadMesh(ref mesh, false);

        // The GPU has its copy. Raylib decides indexed drawing by the CPU index pointer, so that one stays.
        FreeCpuCopy(ref mesh);
        return new Entry(mesh, source.Version, drawable: true);
    }

    internal static unsafe T* Alloc<T>(int count) where T : unmanaged
    {
        var size = (uint)(count * sizeof(T));
        var memory = (T*)Raylib.MemAlloc(size);
        if (memory is null)
        {
            throw new OutOfMemoryException($"Could not allocate {size} bytes for a mesh upload");
        }

        return memory;
    }

    internal static unsafe void FreeCpuCopy(ref RlMesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
    }

    private sealed class Entry(RlMesh mesh, int version, bool drawable)
    {
        public RlMesh Mesh { get; } = mesh;

        public int Version { get; } = version;

        public bool Drawable { get; } = drawable;
    }
}
