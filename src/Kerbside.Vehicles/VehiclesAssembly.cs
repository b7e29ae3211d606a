namespace Kerbside.Vehicles;

/// <summary>Marker for finding this assembly's component types.</summary>
public static class VehiclesAssembly { }
