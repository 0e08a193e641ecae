// Temporary stand-in until the level camera lands on main. Deleted at that merge.
using PirateCode.Engine;

namespace PirateCode.Game;

public enum EViewMode { Normal = 0, FirstPerson = 1, Cinematic = 2, Scripted = 3 }

public class GameCamera : Component
{
    public static bool topviewTargetEnabled = true;
    /// <summary>
    /// Each call below only appends a line of text here, in call order, so the list shows what the
    /// camera was told and when.
    /// </summary>
    public readonly List<string> calls = [];
    public Color fadeColor;
    public void SetTarget(Transform? t) => calls.Add("target " + t?.name);
    public void SetMode(EViewMode m) => calls.Add("mode " + m);
    /// <summary>
    /// The recorded text leaves out max, so two moves differing only there read alike.
    /// </summary>
    public void MoveTo(PolarVector3 p, float smooth, float max) => calls.Add($"move {p.distance} {p.height} {p.angle} {smooth}");
    public void Reset() => calls.Add("reset");
    public void FlashFade(float d) => calls.Add("flash " + d);
}
