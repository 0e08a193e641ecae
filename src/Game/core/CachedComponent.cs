using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A component that caches four look-ups: its transform, the audio source on its object, and the
/// first animation player and camera on its object or its children. Each is looked up on first
/// use and again whenever the cached one has gone away.
/// </summary>
public class CachedComponent : Component
{
    private Transform? _cachedTransform;
    private AudioSource? _cachedAudio;
    private Animation? _cachedAnimation;
    private Camera? _cachedCamera;

    /// <summary>The object's own transform.</summary>
    public Transform cachedTransform => _cachedTransform ??= transform;

    /// <summary>The audio source on the object itself, or none.</summary>
    public AudioSource? cachedAudio
    {
        get
        {
            if (_cachedAudio == null) _cachedAudio = GetComponent<AudioSource>();
            return _cachedAudio;
        }
    }

    /// <summary>The first animation player on the object or its children, or none.</summary>
    public Animation? cachedAnimation
    {
        get
        {
            if (_cachedAnimation == null) _cachedAnimation = GetComponentInChildren<Animation>();
            return _cachedAnimation;
        }
    }

    /// <summary>The first camera on the object or its children, or none.</summary>
    public Camera? cachedCamera
    {
        get
        {
            if (_cachedCamera == null) _cachedCamera = GetComponentInChildren<Camera>();
            return _cachedCamera;
        }
    }
}
