using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Pieces of scenery shared by the developer scenes: the sea, walls and a target to fire at.</summary>
public static class SceneDecor
{
    public static void Build() => Sea.Create();

    /// <summary>The game's daylight: a light blue sky fading into fog, a warm sun from above, and the scene's ambient light.</summary>
    public static void Daylight(Color ambient)
    {
        RenderSettings.skyColor = new Color(0.55f, 0.84f, 1f);
        RenderSettings.fogColor = new Color(0.7f, 0.88f, 1f);
        RenderSettings.fog = true;
        RenderSettings.ambientLight = ambient;
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.Euler(55f, 25f, 0f);
        sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.97f, 0.9f); l.intensity = 0.62f; });
    }

    /// <summary>A stone wall tagged "Wall": the ship bounces off it.</summary>
    public static GameObject Wall(string name, Vector3 at, Vector3 size)
    {
        var b = new MeshBuilder();
        var blocks = Math.Max(1, (int)MathF.Round(size.X / 2f));
        var w = size.X / blocks;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < blocks; i++)
            {
                var shade = 0.55f + 0.08f * ((i + row) % 3);
                b.color = new Color(shade, shade * 0.95f, shade * 0.88f);
                var offset = row == 1 ? w * 0.5f : 0f;
                var x = -size.X / 2f + w * (i + 0.5f) + offset;
                if (x > size.X / 2f) continue;
                b.AddBox(new Vector3(x, size.Y * (0.25f + 0.5f * row), 0f), new Vector3(w * 0.96f, size.Y * 0.48f, size.Z));
            }
        }
        var go = new GameObject(name) { tag = "Wall" };
        go.transform.position = at;
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh(name); r.material = new Material(Shader.LIT); });
        go.AddComponent<BoxCollider>(c => { c.size = size; c.center = new Vector3(0f, size.Y / 2f, 0f); });
        return go;
    }

    /// <summary>A floating barrel target; a cannon ball that reaches it bursts into an explosion.</summary>
    public static GameObject Target(string name, Vector3 at)
    {
        var b = new MeshBuilder { color = new Color(0.62f, 0.4f, 0.2f) };
        b.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(2.6f, 0.3f, 2.6f));
        b.color = new Color(0.7f, 0.45f, 0.22f);
        b.AddCylinder(new Vector3(0f, 0.25f, 0f), 0.7f, 0.7f, 1.6f, 16);
        b.color = new Color(0.95f, 0.2f, 0.18f);
        b.AddCylinder(new Vector3(0f, 0.55f, 0f), 0.72f, 0.72f, 0.22f, 16);
        b.AddCylinder(new Vector3(0f, 1.35f, 0f), 0.72f, 0.72f, 0.22f, 16);
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh(name); r.material = new Material(Shader.LIT); });
        go.AddComponent<SphereCollider>(c => { c.radius = 1.6f; c.center = new Vector3(0f, 0.8f, 0f); });
        go.AddComponent<CannonTarget>();
        return go;
    }
}

/// <summary>Something to fire at: a cannon ball reaching it explodes there and is used up.</summary>
public sealed class CannonTarget : Component
{
    public int hits;

    protected override void OnContactEnter(Contact contact)
    {
        var ball = contact.other.GetComponent<Bullet>();
        if (ball == null || ball!.consumed) return;
        hits++;
        TemplateManager.GetInstance(ETemplates.Explosion, ball.transform.position);
        ball.GetConsumed();
    }
}
