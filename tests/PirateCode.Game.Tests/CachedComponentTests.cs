/*
 * Checks how CachedComponent finds and remembers the components around its object. A lookup that
 * finds nothing is tried again on the next read, a found component is kept while it lives, and its
 * destruction leads to a new search. Animation and Camera are also found below the object,
 * AudioSource only on the object itself.
 */
using PirateCode.Engine;

namespace PirateCode.Game.Tests;

public class CachedActor : CachedComponent
{
}

public class CachedComponentTests
{
    [Fact]
    public void LooksUpOnFirstUseAndAgainAfterTheCachedOneIsDestroyed()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Actor");
        var actor = root.AddComponent<CachedActor>();
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var eye = new GameObject("Eye");
        // The chain Actor, Model, Eye puts the animation one level below the actor and the camera
        // two levels below.
        eye.transform.SetParent(model.transform, false);

        Assert.Same(root.transform, actor.cachedTransform);
        Assert.Null(actor.cachedAudio);
        Assert.Null(actor.cachedAnimation);
        Assert.Null(actor.cachedCamera);

        // The reads above gave null, so finding these components now shows that a failed lookup is
        // not remembered.
        var audio = root.AddComponent<AudioSource>();
        var animation = model.AddComponent<Animation>();
        var camera = eye.AddComponent<Camera>();
        Assert.Same(audio, actor.cachedAudio);
        Assert.Same(animation, actor.cachedAnimation);
        Assert.Same(camera, actor.cachedCamera);

        var audio2 = root.AddComponent<AudioSource>();
        var animation2 = eye.AddComponent<Animation>();
        var camera2 = root.AddComponent<Camera>();
        // Still the cached ones while they live.
        Assert.Same(audio, actor.cachedAudio);
        Assert.Same(animation, actor.cachedAnimation);
        Assert.Same(camera, actor.cachedCamera);

        GameObject.Destroy(audio);
        GameObject.Destroy(animation);
        GameObject.Destroy(camera);
        // Destruction has to be carried out before the reads, hence the frame in between.
        host.Step();

        Assert.Same(audio2, actor.cachedAudio);
        Assert.Same(animation2, actor.cachedAnimation);
        Assert.Same(camera2, actor.cachedCamera);
    }

    [Fact]
    public void AudioSourceIsLookedUpOnTheObjectItselfOnly()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Actor");
        var actor = root.AddComponent<CachedActor>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<AudioSource>();

        Assert.Null(actor.cachedAudio);
    }
}
