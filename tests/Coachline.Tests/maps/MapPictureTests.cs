/*
 * Checks the map picture from the pixel level up: PNG encoding, what a drawn level shows, when the
 * scene is read, and which levels can be rendered. Each test builds a small scene in code and
 * looks at the resulting pixels or file. Box places the tagged colliders that stand for stops,
 * coins and hazards, and Near searches a finished picture for one exact colour. The tests share no
 * state, so their order does not matter.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Maps;
using Coachline.Tests.Support;
using StbImageSharp;

namespace Coachline.Tests.Maps;

public sealed class MapPictureTests
{
    /// <summary>
    /// Writes three known pixels over a background and decodes the PNG with a separate library, so
    /// a fault in the encoder cannot hide behind a matching decoder. The expected array runs row by
    /// row from the top, three bytes to a pixel: 3 x 2 x 3 = 18 bytes. Swapped channels, flipped
    /// rows or a lost background would all change it.
    /// </summary>
    [Fact]
    public void PngDecodesToThePixelsDrawn()
    {
        var picture = new Picture(3, 2, new Color(9, 8, 7));
        picture.Pixel(0, 0, new Color(255, 0, 0));
        picture.Pixel(2, 0, new Color(0, 255, 0));
        picture.Pixel(1, 1, new Color(0, 0, 255));

        var decoded = ImageResult.FromMemory(picture.ToPng(), ColorComponents.RedGreenBlue);

        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(new byte[]
        {
            255, 0, 0, 9, 8, 7, 0, 255, 0,
            9, 8, 7, 0, 0, 255, 9, 8, 7,
        }, decoded.Data);
    }

    /// <summary>A one-street town with level 1 on it: the route, the tagged box, the coin and the hazard all show.</summary>
    [Fact]
    public void MapShowsTheLevelOverItsScenery()
    {
        var world = TestWorld.With(scene =>
        {
            var city = scene.CreateObject("city", scene.CreateObject("World"));
            var road = scene.CreateObject("Road", city);
            var asphalt = new Material("asphalt") { Color = new Color(200, 200, 200), Texture = "asphalt" };
            var mesh = road.AddComponent<MeshRenderer>();
            mesh.Size = new Vector3(16, 0.04f, 400);
            mesh.Material = asphalt;
            mesh.Static = true;

            // The level object is inactive, so the drawing has to find its route and boxes without
            // relying on them being active.
            var level = scene.CreateObject("Level1", scene.CreateObject("Levels"), active: false);
            var route = scene.CreateObject("Route", level).AddComponent<RouteLine>();
            route.Points = new[] { new RoutePoint { Position = new(0, 0, -150) }, new RoutePoint { Position = new(0, 0, 150) } };
            Box(scene, level, "StopS", "CubeLevel1", new Vector3(0, 0, 100), trigger: true);
            Box(scene, level, "Coin0", "Coin", new Vector3(0, 0, 0), trigger: true);
            Box(scene, level, "Cone0", "Vibrate", new Vector3(0, 0, -100), trigger: false);
        });

        var picture = MapPicture.Draw(world.Scene, 0);

        Assert.True(Near(picture, new Color(20, 120, 255)), "route line");
        Assert.True(Near(picture, new Color(255, 140, 0)), "trigger outline");
        Assert.True(Near(picture, new Color(255, 200, 0)), "coin");
        Assert.True(Near(picture, new Color(220, 20, 20)), "hazard");
        // The road's material is 200 grey but the map must hold 120 grey, so painting the material
        // colour unchanged would fail here.
        Assert.True(Near(picture, new Color(120, 120, 120)), "road from the static shapes");
    }

    /// <summary>The window paints the map on a worker while the game plays on: only what was read when it was planned may show.</summary>
    [Fact]
    public void APlannedMapIsPaintedFromTheSceneAsItWasWhenPlanned()
    {
        GameObject road = null!;
        // The callback fills in road while the world is being built, so road can be used only
        // after With has returned.
        var world = TestWorld.With(scene =>
        {
            road = scene.CreateObject("Road", scene.CreateObject("city", scene.CreateObject("World")));
            var mesh = road.AddComponent<MeshRenderer>();
            mesh.Size = new Vector3(16, 0.04f, 400);
            mesh.Material = new Material("asphalt") { Color = new Color(200, 200, 200), Texture = "asphalt" };
            mesh.Static = true;
            var level = scene.CreateObject("Level1", scene.CreateObject("Levels"), active: false);
            var route = scene.CreateObject("Route", level).AddComponent<RouteLine>();
            route.Points = new[] { new RoutePoint { Position = new(0, 0, -150) }, new RoutePoint { Position = new(0, 0, 150) } };
            Box(scene, level, "Coin0", "Coin", new Vector3(0, 0, 0), trigger: true);
        });
        // ToArray takes a copy of the pixels before the scene is altered below, which makes it a
        // fixed reference.
        var drawnAtOnce = MapPicture.Draw(world.Scene, 0, 256, labels: false, out _).Rgb.ToArray();

        var sketch = MapPicture.Plan(world.Scene, 0, 256, labels: false, out _);
        // Moves the road, blackens its material and shifts the coin between Plan and Paint. If
        // Paint went back to the live objects for any of these, its pixels could differ from the
        // reference.
        road.Transform.Position = new Vector3(90, 0, 0);
        road.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0, 0, 0);
        world.Scene.Find("Levels/Level1/Coin0")!.Transform.Position = new Vector3(40, 0, 40);

        Assert.Equal(drawnAtOnce, sketch.Paint().Rgb.ToArray());
    }

    [Fact]
    public void RenderWritesAPngFileAndRejectsLevelsOutsideTheCareer()
    {
        var world = TestWorld.With(scene => scene.CreateObject("World"));
        string file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"map-{Guid.NewGuid():N}", "level.png");

        // Index 14 is the highest accepted, and 15 must throw. The scene holds no level objects,
        // so a bare world must still give a file, and the target folder is a new name that Render
        // has to create.
        MapPicture.Render(world.Scene, 14, file);

        // A PNG signature starts with byte 137.
        Assert.Equal(137, File.ReadAllBytes(file)[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => MapPicture.Render(world.Scene, 15, file));
        Directory.Delete(System.IO.Path.GetDirectoryName(file)!, recursive: true);
    }

    /// <summary>
    /// Adds an 8 x 3 x 8 box under the parent. The position is local, which equals the world
    /// position here because the parents are left unmoved.
    /// </summary>
    private static void Box(Scene scene, GameObject parent, string name, string tag, Vector3 at, bool trigger)
    {
        var go = scene.CreateObject(name, parent);
        go.Tag = tag;
        go.Transform.LocalPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(8, 3, 8);
        box.IsTrigger = trigger;
    }

    /// <summary>
    /// Scans row by row and stops at the first pixel equal to the wanted colour. The match is
    /// exact, with no tolerance, and says nothing about where the colour lies.
    /// </summary>
    private static bool Near(Picture canvas, Color wanted)
    {
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
                if (canvas[x, y] == wanted) return true;
        return false;
    }
}
