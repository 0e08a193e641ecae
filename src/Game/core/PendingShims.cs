// Temporary stand-ins until the template catalogue, the audio manager, the cameras and the
// renderer land on main. Deleted at that merge.
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game
{
    public enum ETemplates { CannonBall = 0, WaterSplash = 1, Hit = 12 }

    public enum EMusic { ActionTheme = 2, GoalFound = 5 }

    public static class TemplateManager
    {
        public static Func<ETemplates, GameObject?>? make;
        public static GameObject? GetInstance(ETemplates entry) => make?.Invoke(entry);
    }

    public static class AudioManager
    {
        public static readonly List<string> played = [];
        public static void PlayAudioClip(GameObject go, AudioClip clip, bool loop) => played.Add("clip " + clip.name);
        public static void PlayMusic(EMusic music, bool loop) => played.Add("music " + music);
    }

    public enum EViewMode { Normal = 0, FirstPerson = 1, Cinematic = 2, Scripted = 3 }

    public class GameCamera : Component
    {
        public static bool topviewTargetEnabled = true;
        public readonly List<string> calls = [];
        public void SetTarget(Transform? t) => calls.Add("target " + t?.name);
        public void SetMode(EViewMode m) => calls.Add("mode " + m);
        public void MoveTo(PolarVector3 p, float smooth, float max) => calls.Add($"move {p.distance} {p.height} {p.angle} {smooth}");
        public void Reset() => calls.Add("reset");
        public void Flash(Color? c, float d) => calls.Add("flash " + d);
    }

    public class Bullet : CachedComponent
    {
        public bool consumed;
        public void GetConsumed() { consumed = true; GameObject.Destroy(gameObject, 3f); }
    }
}

namespace PirateCode.Engine
{
    public class MeshRenderer : Component
    {
        public Material? material;
    }

    public class Material
    {
        public Color color;
    }

    public struct Color
    {
        public float r, g, b, a;
        public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    }

    public class ParticleEmitter : Component
    {
        public bool playing;
        public void Play() => playing = true;
        public void Stop() => playing = false;
    }
}
