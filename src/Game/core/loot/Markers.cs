using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Marks a prop of the level's scenery.</summary>
public sealed class Prop : Component { }

/// <summary>Marks a fish of the level's ambient life.</summary>
public sealed class Fish : Component { }

/// <summary>Marks a frog of the level's ambient life.</summary>
public sealed class Frog : Component { }

/// <summary>Marks a scorpion of the level's ambient life.</summary>
public sealed class Scorpion : Component { }

/// <summary>Marks a red bird of the level's ambient life.</summary>
public sealed class BirdRed : Component { }
