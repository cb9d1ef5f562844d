/*
 * Checks that merging parts into indexed meshes loses, adds and reorders no triangle. Each scene
 * is placed by MeshData.Place, then read back through its indices by Drawn and compared with the
 * list Expected builds straight from the shapes. Both lists hold position, normal, texture
 * coordinate and packed colour per corner, in drawing order. The meshes live in native memory, so
 * the test frees them in a finally block even when an assertion fails.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Coachline.Desktop.Render;
using Raylib_cs;
using Part = Coachline.Desktop.Render.MeshData.Part;
using PColor = Coachline.Engine.Render.Color;

namespace Coachline.Tests.Desktop;

/// <summary>Merged scenery, indexed, draws exactly the triangles of its shapes placed one by one.</summary>
public unsafe class MergedMeshTests
{
    private const float Tile = 2.5f;

    /// <summary>
    /// Keyed by a readable name, because the theory passes only the name and looks the parts up
    /// again. The box count is the smallest that overflows: 2730 boxes take 65520 corners and 2731
    /// take 65544.
    /// </summary>
    private static readonly Dictionary<string, Part[]> Scenes = new()
    {
        ["one of every shape, sized, turned and coloured"] = Enum.GetValues<MeshShape>().Select((shape, i) => new Part(
            shape, new Vector3(1 + i, 2 + 0.5f * i, 3 - 0.3f * i),
            Matrix4x4.CreateRotationY(0.4f * i) * Matrix4x4.CreateTranslation(10 * i, 0, -4 * i),
            new PColor((byte)(40 * i), 200, (byte)(255 - 30 * i), (byte)(255 - i)))).ToArray(),
        // 24 corners a box: one box more than a mesh of 65535 corners holds
        ["more boxes than one mesh holds"] = Enumerable.Range(0, 2731).Select(i => new Part(
            MeshShape.Box, new Vector3(1, 2, 1), Matrix4x4.CreateTranslation(i % 50 * 3, 0, i / 50 * 3), new PColor(90, (byte)i, 60))).ToArray(),
    };

    public static TheoryData<string> SceneNames => new(Scenes.Keys);

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Indexed_meshes_hold_the_shapes_triangles_in_order(string scene)
    {
        var parts = Scenes[scene];
        var data = MeshData.Place(parts, Tile, acrossOnce: false);
        try
        {
            // Indices are 16 bits wide, so a mesh with more corners could not address them all.
            Assert.All(data.Placed, m => Assert.InRange(m.VertexCount, 1, ushort.MaxValue));
            Assert.Equal(Expected(parts), Drawn(data));
            if (scene == "more boxes than one mesh holds") Assert.Equal(2, data.Placed.Count);
        }
        finally
        {
            Free(data);
        }
    }

    /// <summary>
    /// Goes through MeshData.Corner, the code's own placing of a corner, so this test covers
    /// merging and indexing, not the placing arithmetic. The colour is packed with red in the
    /// lowest byte, to match four colour bytes read as one little-endian uint.
    /// </summary>
    private static List<(Vector3, Vector3, Vector2, uint)> Expected(Part[] parts)
    {
        var corners = new List<(Vector3, Vector3, Vector2, uint)>();
        foreach (var part in parts)
            foreach (var (p, n) in Shapes.Triangles(part.Shape))
            {
                var (position, normal, uv) = MeshData.Corner(p, n, part.Size, part.Transform, Tile, false);
                var c = part.Color;
                corners.Add((position, normal, uv, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24)));
            }
        return corners;
    }

    /// <summary>
    /// Undoes the indexing: three indices per triangle, each looked up in the vertex arrays, across
    /// the meshes in their order.
    /// </summary>
    private static List<(Vector3, Vector3, Vector2, uint)> Drawn(MeshData data)
    {
        var corners = new List<(Vector3, Vector3, Vector2, uint)>();
        foreach (var m in data.Placed)
            for (int t = 0; t < m.TriangleCount * 3; t++)
            {
                int i = m.Indices[t];
                Assert.InRange(i, 0, m.VertexCount - 1);
                corners.Add((new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]),
                    new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]),
                    new Vector2(m.TexCoords[i * 2], m.TexCoords[i * 2 + 1]),
                    ((uint*)m.Colors)[i]));
            }
        return corners;
    }

    /// <summary>
    /// The indices go back through Raylib's allocator and the other arrays through NativeMemory;
    /// each free has to match how its array was allocated.
    /// </summary>
    private static void Free(MeshData data)
    {
        foreach (var m in data.Placed)
        {
            NativeMemory.Free(m.Vertices);
            NativeMemory.Free(m.Normals);
            NativeMemory.Free(m.TexCoords);
            NativeMemory.Free(m.Colors);
            Raylib.MemFree(m.Indices);
        }
    }
}
