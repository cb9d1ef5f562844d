using System.Numerics;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Scenery;

/// <summary>
/// The chase view keeps clear of solid things only, so whatever is built on top of a building (its roof,
/// eaves, gables, plant and upper storeys) has to lie inside the building's collider, or the view can
/// come to rest inside a roof.
/// </summary>
public sealed class RoofTests
{
    /// <summary>Parts starting this high are built on something, not standing on the ground.</summary>
    private const float Raised = 2f;
    /// <summary>How far above a building's solid top a part may start and still be counted as on it.</summary>
    private const float OnTop = 1f;
    private const float Slack = 0.05f;
    /// <summary>Narrower solids are posts, trunks and fences, which carry nothing.</summary>
    private const float Building = 2f;

    private static readonly Lazy<Scene> World = new(() =>
    {
        var scene = new Scene("gameplay/world-preview", 0, new GameEngine(new CodeScenes()));
        GameContent.Open(GameContentTests.ContentRoot()).Load(scene);
        return scene;
    });

    [Theory]
    [InlineData("city")]
    [InlineData("city2")]
    public void Everything_on_a_building_lies_inside_its_collider(string scenery)
    {
        var root = World.Value.Find("World/" + scenery)!;
        var colliders = new List<BoxCollider>();
        root.GetComponentsInChildren(colliders);
        var solids = colliders.Where(c => !c.IsTrigger).Select(c => (c.GameObject.Path, Box: Bounds(c.Transform.WorldMatrix, c.Center, c.Size))).ToList();
        var buildings = solids.Where(s => s.Box.Max.X - s.Box.Min.X >= Building && s.Box.Max.Z - s.Box.Min.Z >= Building).ToList();
        var meshes = new List<MeshRenderer>();
        root.GetComponentsInChildren(meshes);

        var outside = new List<string>();
        foreach (var mesh in meshes.Where(m => m.Static))
        {
            var part = Bounds(mesh.Transform.WorldMatrix, mesh.Offset, mesh.Size);
            if (part.Min.Y < Raised) continue;
            var middle = (part.Min + part.Max) / 2f;
            foreach (var (path, building) in buildings)
            {
                bool over = middle.X > building.Min.X && middle.X < building.Max.X && middle.Z > building.Min.Z && middle.Z < building.Max.Z;
                if (!over || part.Min.Y > building.Max.Y + OnTop) continue;
                if (!solids.Any(s => Inside(part, s.Box))) outside.Add($"{mesh.GameObject.Path} {Show(part)} is on {path} {Show(building)}");
                break;
            }
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside.Take(20)) + $"\n({outside.Count} in all)");
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Matrix4x4 world, Vector3 centre, Vector3 size)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + size / 2f * new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static bool Inside((Vector3 Min, Vector3 Max) part, (Vector3 Min, Vector3 Max) solid) =>
        part.Min.X >= solid.Min.X - Slack && part.Min.Y >= solid.Min.Y - Slack && part.Min.Z >= solid.Min.Z - Slack
        && part.Max.X <= solid.Max.X + Slack && part.Max.Y <= solid.Max.Y + Slack && part.Max.Z <= solid.Max.Z + Slack;

    private static string Show((Vector3 Min, Vector3 Max) b) =>
        $"({b.Min.X:0.#},{b.Min.Y:0.#},{b.Min.Z:0.#})-({b.Max.X:0.#},{b.Max.Y:0.#},{b.Max.Z:0.#})";
}
