
namespace Coachline.Driving;

/// <summary>What the player feels of a knock or a hit: the view shakes and the pad rumbles, each as the player's options allow.</summary>
public static class Jolts
{
    public static void Jolt(this Component from)
    {
        from.Scene.FindComponent<IScreenShake>()?.Shake();
        if (PlayerOptions.Of(from.Engine).Rumble) from.Engine.Device.Vibrate();
    }
}
