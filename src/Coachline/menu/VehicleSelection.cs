using Coachline.Platform;

namespace Coachline.Menu;

/// <summary>The bus garage.</summary>
public sealed class VehicleSelection : Component
{
    /// <summary>The bus index: the bus on show in the garage and the bus driven in every level.</summary>
    public static int _index;
}
