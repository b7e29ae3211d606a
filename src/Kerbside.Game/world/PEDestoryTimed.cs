using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>A marker some effect objects carry; it does nothing on its first frame or after.</summary>
public class PEDestoryTimed : Component
{
}
