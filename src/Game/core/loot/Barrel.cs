using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>A barrel that a tutorial makes rise out of the sea.</summary>
public class Barrel : CachedComponent
{
    /// <summary>Seconds the rise takes.</summary>
    public const float EMERGE_TIME = 1f;

    /// <summary>Where a barrel floating at the surface starts its rise from, below the water.</summary>
    public const float SUNKEN_DEPTH = -2.5f;

    /// <summary>Reached through the message "Emerge": the barrel shows and rises to the water line over 1 s, easing out.</summary>
    public void Emerge()
    {
        gameObject.SetActive(true);
        var p = cachedTransform.position;
        // A barrel already at the surface rises from below it, so the rise can be seen.
        if (p.Y >= 0f) cachedTransform.position = new Vector3(p.X, SUNKEN_DEPTH, p.Z);
        StopAllSequences();
        StartSequence(EmergeSequence(cachedTransform.position.Y));
    }

    private IEnumerator EmergeSequence(float fromY)
    {
        var t = 0f;
        while (t < EMERGE_TIME)
        {
            var f = t / EMERGE_TIME;
            var eased = -f * (f - 2f); // ease out (quadratic)
            SetHeight(MathEx.LerpUnclamped(fromY, 0f, eased));
            yield return null;
            t += Time.deltaTime;
        }
        SetHeight(0f);
    }

    private void SetHeight(float y)
    {
        var p = cachedTransform.position;
        cachedTransform.position = new Vector3(p.X, y, p.Z);
    }
}
