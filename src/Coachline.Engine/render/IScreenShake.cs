namespace Coachline.Engine.Render;

/// <summary>A view that can jolt; on a screen, where a device cannot shake in the hand, a vibration jolts it.</summary>
public interface IScreenShake
{
    void Shake(float strength = 1f);
}
