using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The main menu's backdrop: the pirate ship sailing a wide circle on the sea between two islands,
/// filmed by the <see cref="MainMenuCamera"/> (the scene's main camera), with gulls above it. The
/// menu scene builds it and lays its panels over it.
/// </summary>
public static class MenuBackdrop
{
    public const string CAMERA_NAME = "Main Menu Camera";

    public static MainMenuCamera Build()
    {
        SceneDecor.Daylight(new Color(0.48f, 0.52f, 0.58f));
        var ship = new GameObject("Menu Ship");
        var model = new GameObject("Menu Ship Model");
        model.transform.SetParent(ship.transform, false);
        model.AddComponent<MeshRenderer>(r => { r.mesh = PlayerPrefabs.ShipMesh(); r.material = new Material(Shader.LIT) { name = "Ship" }; });
        model.AddComponent<Bob>(b => (b.amplitude, b.frequency) = (0.15f, 0.35f));
        ship.AddComponent<CircleSail>(c => { c.radius = 26f; c.degreesPerSecond = 7f; });
        Sea.Create(player: ship.transform);
        LevelDecor.Island(new IslandData { name = "Menu Palm Island", position = [-40f, 0f, 10f], sides = 6, radius = 9f, palms = 5 }, 0, 0f, 3);
        LevelDecor.Island(new IslandData { name = "Menu Little Island", position = [38f, 0f, 30f], sides = 5, radius = 6f, palms = 3 }, 1, 0f, 4);
        AmbientPlacer.Seagull("Menu Gull", new Vector3(0f, 10f, 0f), 18f, 12f);
        AmbientPlacer.Birds("Menu Birds", new Vector3(0f, 34f, 20f), 80f, 20f);

        var pivot = new GameObject("Menu Camera Pivot").transform;
        var go = new GameObject(CAMERA_NAME) { tag = "MainCamera" };
        go.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.clearFlags = CameraClearFlags.Skybox; });
        go.AddComponent<AudioListener>();
        return go.AddComponent<MainMenuCamera>(m =>
        {
            m.subject = ship.transform;
            m.targetTransform = pivot;
            m.targetOffset = new Vector3(0f, 1.5f, 0f);
        });
    }
}

/// <summary>Sails its object round a circle about the world's centre, facing the way it goes.</summary>
public sealed class CircleSail : Component
{
    public float radius = 25f;
    public float degreesPerSecond = 8f;
    private float angle;

    protected override void Update()
    {
        angle += degreesPerSecond * Time.deltaTime;
        var a = angle * MathEx.Deg2Rad;
        transform.SetPositionAndRotation(new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius), MathEx.Euler(0f, angle + 90f, 0f));
    }
}
