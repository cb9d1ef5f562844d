/*
 * Times a walker along a path and checks where it is at chosen moments. The single test holds the
 * walker still, hands it a path through the static PathFollower.FollowPath, then switches the
 * component off and on to have the same path walked again.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;
using Path = Coachline.Driving.Path;

namespace Coachline.Tests.Driving;

public class PathFollowerTests
{
    [Fact]
    public void A_walker_given_a_path_walks_it_at_its_pace_and_enters_a_volume_on_its_way()
    {
        GameObject walker = null!, point = null!, volume = null!;
        var world = TestWorld.With(s =>
        {
            walker = s.CreateObject("Walker");
            var follower = walker.AddComponent<PathFollower>();
            follower.Pace = 1.5f;
            follower.Enabled = false;
            // the path belongs to a moved object: its points are in that object's frame
            point = s.CreateObject("Pick0");
            point.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            // Shifted by the object's +10 in x, these are (0,0,5), (5,0,5) and (5,0,10) in the
            // world. From the origin that is three legs of 5 m, 10 s at pace 1.5, so the checks at
            // 9.5 s and 10.2 s fall either side of the arrival.
            point.AddComponent<Path>().Points = new[] { new Vector3(-10f, 0f, 5f), new Vector3(-5f, 0f, 5f), new Vector3(-5f, 0f, 10f) };
            volume = Yard.Box(s, "Volume", new Vector3(2.5f, 0f, 5f), Vector3.One, trigger: true);
        });
        var volumeLog = Yard.Log(volume);
        world.Seconds(1f);
        Assert.Equal(Vector3.Zero, walker.Transform.Position); // held until it is given a path

        PathFollower.FollowPath(walker, point);
        var follower = walker.GetComponent<PathFollower>()!;
        world.Seconds(5f);
        Assert.True(follower.IsWalking);
        Assert.Equal(90f, walker.Transform.EulerAngles.Y, 0); // walking along +x
        world.Seconds(4.5f);
        Assert.True(follower.IsWalking);
        world.Seconds(0.7f);
        Assert.False(follower.IsWalking);
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 10f), walker.Transform.Position) < 1e-3f);
        Assert.Equal(new[] { "trigger:Walker" }, volumeLog.Entries);

        // switched on again without a new path: the same path, from where it stands
        follower.Enabled = false;
        follower.Enabled = true;
        // The way back to the first point is 7.07 m and the rest 10 m, about 11.4 s in all. The
        // volume lies on the middle leg, hence a second entry.
        world.Seconds(12f);
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 10f), walker.Transform.Position) < 1e-3f);
        Assert.Equal(2, volumeLog.Entries.Count);
    }
}
