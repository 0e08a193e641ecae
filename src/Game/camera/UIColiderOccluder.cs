using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A screen preset: each time it is enabled it shows or hides each of eight HUD controls and allows
/// or forbids orbiting the level camera, so that a step offers only the controls it teaches.
/// Disabling it restores nothing.
/// </summary>
public sealed class UIColiderOccluder : Component
{
    public bool trashCan;
    public bool forward;
    public bool turnLeft;
    public bool turnRight;
    public bool fire;
    public bool repeat;
    public bool viewMode;
    public bool execute;
    public bool canOrbitCamera;

    public GameObject? trashCanGO;
    public GameObject? forwardGO;
    public GameObject? turnLeftGO;
    public GameObject? turnRightGO;
    public GameObject? fireGO;
    public GameObject? repeatGO;
    public GameObject? viewModeGO;
    public GameObject? executeGO;

    protected override void OnEnable()
    {
        Set(trashCanGO, trashCan);
        Set(forwardGO, forward);
        Set(turnLeftGO, turnLeft);
        Set(turnRightGO, turnRight);
        Set(fireGO, fire);
        Set(repeatGO, repeat);
        Set(viewModeGO, viewMode);
        Set(executeGO, execute);
        GameCamera.orbittingEnabled = canOrbitCamera;
    }

    private static void Set(GameObject? go, bool active)
    {
        if (go != null) go!.SetActive(active);
    }
}
