namespace Kerbside.Game;

/// <summary>Marker for finding this assembly's component types.</summary>
public static class GameAssembly { }
