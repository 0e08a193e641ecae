using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The level session as the HUD's per-frame code finds it: kept while it lives, so that no frame walks the scene for it.</summary>
internal static class SessionLookup
{
    private static GameManager? cached;

    static SessionLookup() => EngineState.RegisterReset(static () => cached = null);

    public static GameManager? manager
    {
        get
        {
            if (cached == null) cached = GameObject.FindFirstObjectByType<GameManager>();
            return cached != null ? cached : null;
        }
    }
}
