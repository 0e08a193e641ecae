using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>A cannon ball: its visible ball and its smoke trail. Once consumed it hides, stops smoking and goes away 3 s later.</summary>
public class Bullet : CachedComponent
{
    public GameObject? bulletModel;
    public ParticleEmitter? smokeParticles;
    public bool consumed;

    public void GetConsumed()
    {
        consumed = true;
        if (bulletModel != null) bulletModel.SetActive(false);
        StopSmoke();
        Invoke(nameof(DestroySelf), 3f);
    }

    /// <summary>Stops the trail; the puffs already out fade away by themselves.</summary>
    public void StopSmoke()
    {
        if (smokeParticles != null) smokeParticles.Stop();
    }

    public void DestroySelf() => GameObject.Destroy(gameObject);
}
