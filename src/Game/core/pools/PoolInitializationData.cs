using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>One pool to fill at start: how many instances of <see cref="template"/> to make for the pool named <see cref="poolName"/>.</summary>
public sealed class PoolInitializationData
{
    public Template? template;
    public string poolName = string.Empty;
    public int instanceCount;
}
