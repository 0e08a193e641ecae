using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The visible parts of the catalogue's templates.</summary>
public static partial class GameTemplates
{
    private static void BallLook(GameObject model, bool enemy) { }

    private static object? SmokeTrail(GameObject go, bool enemy) => null;

    private static void SplashLook(GameObject go) { }

    private static void ExplosionLook(GameObject go) { }

    private static void FireLook(GameObject go) { }

    private static void EnemyDeathLook(GameObject go) { }

    private static void SinkingWavesLook(GameObject go) { }

    private static void SinkingFoamLook(GameObject go) { }

    private static void GemLook(GameObject model, bool small) { }

    private static void CoinLook(GameObject model) { }

    private static void PickupSkullLook(GameObject go) { }

    private static void HitLook(GameObject go) { }

    private static void PointOfInterestLook(GameObject go) { }
}
