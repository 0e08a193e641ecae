namespace PirateCode.Engine.UI;

/// <summary>
/// An atlas drawn in code that outlives engine resets. Drawing an atlas takes tens of
/// milliseconds, and what it draws depends on nothing a reset clears, so a reset keeps it while it
/// is exactly as made: no sprite added or replaced since, and its texture still holding its pixels
/// (never released, never edited, never given up to a GPU upload). Otherwise the reset drops it and
/// the next use makes it afresh, so every fresh engine still sees an atlas as its maker draws it.
/// </summary>
public sealed class KeptAtlas
{
    private readonly Func<SpriteAtlas> make;
    private SpriteAtlas? current;
    private int madeChanges;

    public KeptAtlas(Func<SpriteAtlas> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        this.make = make;
        EngineState.RegisterReset(OnReset);
    }

    /// <summary>The atlas, made on first use (and again after a reset that could not keep it).</summary>
    public SpriteAtlas atlas
    {
        get
        {
            if (current is null)
            {
                current = make();
                madeChanges = current.changeCount;
            }
            return current;
        }
    }

    /// <summary>Whether the atlas was kept by the last reset or made since (for tests).</summary>
    public bool isMade => current is not null;

    private void OnReset()
    {
        if (current is not null && !current.IsUnchangedSince(madeChanges)) current = null;
    }
}
