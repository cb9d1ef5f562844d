using System.Numerics;
using Coachline.Desktop.Render;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Desktop;

/// <summary>The streaks of the rain: where they fall, how they move, and the level that has them.</summary>
public class RainTests
{
    private static readonly Rain Shower = new() { Drops = 300, Radius = 10f, Height = 8f, FallSpeed = 16f, Wind = new(2f, 0f, 1f), Length = 0.9f };

    [Theory]
    [InlineData(0f, 2f, 0f, 0f, 0.0)]
    [InlineData(1500f, 4f, -120f, 90f, 12.3)]
    [InlineData(-40f, 1f, 300f, 200f, 4321.7)]
    public void Streaks_fill_the_air_around_the_eye_and_lean_with_the_wind(float x, float y, float z, float yawDegrees, double time)
    {
        if (InChild.Ran(this, [x, y, z, yawDegrees, time])) return;
        var eye = new Vector3(x, y, z);
        float yaw = yawDegrees * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), -0.2f, MathF.Cos(yaw));
        var streaks = new RainStreaks();
        streaks.Place(Shower, eye, forward, time);

        Assert.Equal(Shower.Drops, streaks.Count);
        for (int i = 0; i < streaks.Count; i++)
        {
            var head = streaks.Heads[i];
            var offset = head - eye;
            Assert.InRange(offset.X, -Shower.Radius * 1.61f, Shower.Radius * 1.61f);
            Assert.InRange(offset.Z, -Shower.Radius * 1.61f, Shower.Radius * 1.61f);
            Assert.InRange(offset.Y, -Shower.Height * 0.41f, Shower.Height * 0.61f);
            var back = streaks.Tails[i] - head;
            Assert.Equal(Shower.Length, back.Length(), 3);
            Assert.True(back.Y > 0f && back.X < 0f && back.Z < 0f, "a streak's tail is above its head and up the wind");
        }
        // The streaks lie mostly ahead of the eye, where they are seen.
        float ahead = 0f;
        for (int i = 0; i < streaks.Count; i++) ahead += Vector2.Dot(new(streaks.Heads[i].X - x, streaks.Heads[i].Z - z), new(forward.X, forward.Z));
        Assert.True(ahead > 0f);
    }

    [Fact]
    public void A_streak_keeps_its_place_in_the_world_as_the_eye_moves_and_falls_as_time_goes()
    {
        if (InChild.Ran(this)) return;
        var streaks = new RainStreaks();
        var eye = new Vector3(100f, 3f, 50f);
        streaks.Place(Shower, eye, Vector3.UnitZ, 10.0);
        var before = streaks.Heads.ToArray();

        // Half a metre along: only the streaks the box's edge passes change; the rest stay put.
        streaks.Place(Shower, eye + new Vector3(0.5f, 0f, 0.5f), Vector3.UnitZ, 10.0);
        int stayed = Enumerable.Range(0, before.Length).Count(i => Vector3.Distance(before[i], streaks.Heads[i]) < 1e-3f);
        Assert.True(stayed > before.Length * 8 / 10, $"{stayed} of {before.Length} streaks stayed where they were");

        // A tenth of a second on: the streaks that did not start over at the top fell 1.3-1.9 m and drifted with the wind.
        streaks.Place(Shower, eye, Vector3.UnitZ, 10.1);
        int fell = 0;
        for (int i = 0; i < before.Length; i++)
        {
            var move = streaks.Heads[i] - before[i];
            if (move.Y > 0f || MathF.Abs(move.X) > 1f || MathF.Abs(move.Z) > 1f) continue; // started over, or across the box's edge
            Assert.InRange(-move.Y, 0.8f * 1.6f - 1e-3f, 1.2f * 1.6f + 1e-3f);
            Assert.Equal(0.2f, move.X, 3);
            fell++;
        }
        Assert.True(fell > before.Length * 7 / 10, $"{fell} of {before.Length} streaks fell");
    }

    /// <summary>Level 7 is the rain level: it rains there, from its opening on, under a sky of its own, and nowhere else.</summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    [InlineData(7, false)]
    [InlineData(0, false)]
    public void It_rains_in_level_7_only(int levelIndex, bool raining)
    {
        if (InChild.Ran(this, [levelIndex, raining])) return;
        MainMenu.leveling = levelIndex;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        world.Frames(1);
        var live = world.Scene.AllComponents.OfType<Rain>().Where(r => r.IsLive).ToList();
        Assert.Equal(raining, live.Count == 1);
        if (raining)
        {
            Assert.NotNull(live[0].Sky);
            Assert.NotEqual(world.Scene.RenderSettings.Skybox, live[0].Sky);
            Assert.True(live[0].Drops > 0 && live[0].Wetness > 0f);
        }
    }
}
