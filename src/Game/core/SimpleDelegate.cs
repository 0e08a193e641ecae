#pragma warning disable CA1050 // The game's shared callback type lives in the global namespace.

/// <summary>A callback without arguments and without result. Holders call it only when it is set.</summary>
public delegate void SimpleDelegate();
