/*
 * Checks when a new batch of static scenery may take the meshes of an old one.
 * StaticBatches.ByContent indexes the old batches, and TakeOver looks a new batch's texture and
 * parts up there, moving the meshes across on a match. The tests cover what counts as a match,
 * what both batches hold afterwards, and that one old batch serves only one new one. No real mesh
 * is uploaded: a mesh here is a bare struct.
 */
using System.Numerics;
using Coachline.Desktop.Render;
using Mesh = Raylib_cs.Mesh;
using Color = Coachline.Engine.Render.Color;
using Batch = Coachline.Desktop.Render.StaticBatches.Batch;
using Part = Coachline.Desktop.Render.MeshData.Part;

namespace Coachline.Tests.Desktop;

/// <summary>A scene started after one with the same scenery takes over its merged meshes instead of merging again.</summary>
public class MergedSceneryTests
{
    private static readonly Part House = new(MeshShape.Box, new Vector3(8, 6, 8), Matrix4x4.CreateTranslation(10, 0, 20), new Color(200, 180, 160));
    private static readonly Part Lamp = new(MeshShape.Cylinder, new Vector3(0.2f, 5, 0.2f), Matrix4x4.CreateTranslation(14, 0, 20), new Color(90, 90, 90));

    /// <summary>
    /// Makes a batch that looks already built and uploaded. The mesh's VertexCount serves as an
    /// identity tag, so a test can tell whose mesh ended up where.
    /// </summary>
    private static Batch Uploaded(string? texture, int meshId, params Part[] parts) => new()
    {
        Texture = texture,
        Uploaded = true,
        BuiltParts = parts.ToList(),
        BuiltCount = parts.Length,
        Meshes = new[] { new Mesh { VertexCount = meshId } },
        Top = 6f,
    };

    /// <summary>What the new scene's batch holds, against an old one of a house and a lamp in "windows".</summary>
    private static readonly Dictionary<string, (string? Texture, Part[] Parts)> NewBatches = new()
    {
        ["the same shapes"] = ("windows", new[] { House, Lamp }),
        ["a shape moved a millimetre"] = ("windows", new[] { House, Lamp with { Transform = Matrix4x4.CreateTranslation(14.001f, 0, 20) } }),
        ["another colour"] = ("windows", new[] { House, Lamp with { Color = new Color(91, 90, 90) } }),
        ["another texture"] = ("brick", new[] { House, Lamp }),
        ["a shape fewer"] = ("windows", new[] { House }),
        ["the same shapes in another order"] = ("windows", new[] { Lamp, House }),
    };

    /// <summary>
    /// Each refused row differs from the old batch in one respect, down to a millimetre of
    /// position, one step of red or the order of the parts, so the comparison has to be exact.
    /// </summary>
    [Theory]
    [InlineData("the same shapes", true)]
    [InlineData("a shape moved a millimetre", false)]
    [InlineData("another colour", false)]
    [InlineData("another texture", false)]
    [InlineData("a shape fewer", false)]
    [InlineData("the same shapes in another order", false)]
    public void Only_a_batch_of_exactly_the_same_shapes_takes_the_old_meshes_over(string what, bool takenOver)
    {
        var (texture, parts) = NewBatches[what];
        var old = Uploaded("windows", 7, House, Lamp);
        var fresh = new Batch { Texture = texture };

        // The fresh batch has only its texture set, so whatever it holds afterwards came from this
        // call.
        bool took = StaticBatches.TakeOver(fresh, parts.ToList(), StaticBatches.ByContent(new[] { old }));

        Assert.True(took == takenOver, what);
        Assert.Equal(takenOver, fresh.Uploaded);
        // the old scene's clean-up unloads only the meshes it still owns
        Assert.Equal(!takenOver, old.Uploaded);
        if (!takenOver) return;
        // The tag 7 shows it is the old batch's own mesh; the old batch is left with none, so the
        // two never both own it. The part count and top height must travel along with the meshes.
        Assert.Equal(7, fresh.Meshes.Single().VertexCount);
        Assert.Empty(old.Meshes);
        Assert.Equal((2, 6f), (fresh.BuiltCount, fresh.Top));
    }

    /// <summary>
    /// Two old batches with equal content must both stay available under the same key. Each
    /// successful takeover uses one up, so the third request finds nothing, and the differing tags
    /// prove that no mesh was shared.
    /// </summary>
    [Fact]
    public void Twin_batches_each_take_over_meshes_of_their_own()
    {
        var reusable = StaticBatches.ByContent(new[] { Uploaded("windows", 1, House), Uploaded("windows", 2, House) });
        var first = new Batch { Texture = "windows" };
        var second = new Batch { Texture = "windows" };
        var third = new Batch { Texture = "windows" };

        Assert.True(StaticBatches.TakeOver(first, new List<Part> { House }, reusable));
        Assert.True(StaticBatches.TakeOver(second, new List<Part> { House }, reusable));
        Assert.False(StaticBatches.TakeOver(third, new List<Part> { House }, reusable));
        Assert.NotEqual(first.Meshes.Single().VertexCount, second.Meshes.Single().VertexCount);
    }
}
