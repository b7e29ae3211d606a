using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>
/// Says which car of content/cars.json a car piece is. Every copy of the piece carries it: the
/// garage's display model as well as the drivable car of each level scene, so the content check
/// can hold the garage's list and every level's cars to the one list.
/// </summary>
public sealed class GarageCar : Component
{
    /// <summary>The car's "id" in content/cars.json.</summary>
    public string Id = "";
}
