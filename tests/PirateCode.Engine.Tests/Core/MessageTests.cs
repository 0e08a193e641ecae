/*
 * Tests of calling methods by name, of finding objects, and of copying, destroying and placing
 * them. Receiver notes the calls that reach it in got, which the message tests compare after
 * stepping the host or sending a message. The find and template tests mostly check results right
 * after a call, since searching, instantiating and moving need no frame. Inactive objects recur
 * throughout: searches and broadcasts pass over them unless a caller asks otherwise.
 */
namespace PirateCode.Engine.Tests.Core;

public class MessageTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> got = [];

        /// <summary>
        /// Private, yet reached through Invoke and SendMessageToRoots: the lookup by name does not
        /// require a public method. Renaming a method here breaks the tests at run time, not at
        /// compile time.
        /// </summary>
        private void Reset() => got.Add("Reset");
        public void SetFade(float value) => got.Add($"SetFade {value}");
        /// <summary>
        /// Notes the frame number so that a test can pin the exact frame in which a delayed call
        /// fired.
        /// </summary>
        public void Hide() => got.Add($"Hide@{Time.frameCount}");
        public void Emerge() => got.Add("Emerge");
    }

    [Fact]
    public void DelayedCallsFireAfterTheirDelayAndCanBeCancelled()
    {
        using var host = new HeadlessHost(0.1f);
        var r = new GameObject("R").AddComponent<Receiver>();
        r.Invoke("Hide", 0.5f);
        r.Invoke("Reset", 0.2f);
        Assert.True(r.IsInvoking("Hide"));
        // Two frames of 0.1 s bring Reset due at 0.2 s, while Hide still has 0.3 s to go.
        host.Step(2);
        Assert.Equal(["Reset"], r.got);
        r.CancelInvoke("Hide");
        Assert.False(r.IsInvoking("Hide"));
        host.Step(10);
        Assert.Equal(["Reset"], r.got);

        // Twelve frames have passed, and a delay of 0.5 s is five more, so the call lands in frame
        // 17.
        r.Invoke("Hide", 0.5f);
        host.Step(5);
        Assert.Equal("Hide@17", r.got[^1]);
    }

    [Fact]
    public void DelayedCallsDieWithTheirComponentAndUnknownNamesWarn()
    {
        using var host = new HeadlessHost(0.1f);
        var r = new GameObject("R").AddComponent<Receiver>();
        r.Invoke("Hide", 0.3f);
        // A name that matches no method does not throw: it leaves a warning in the log and the
        // frame goes on.
        r.Invoke("NoSuchOperation", 0.1f);
        host.Step(2);
        Assert.True(Log.Contains("NoSuchOperation", LogLevel.Warning));
        // 0.2 s have passed, so Hide is still pending. The five steps after this go beyond its 0.3
        // s and must not call it.
        GameObject.DestroyImmediate(r.gameObject);
        host.Step(5);
        Assert.Empty(r.got);
    }

    [Fact]
    public void MessagesReachEveryReceiverAndNeedNone()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var a = root.AddComponent<Receiver>();
        root.AddComponent<Owner>(); // has no receiver: nothing happens, no error
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        var b = child.AddComponent<Receiver>();
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform);
        var c = hidden.AddComponent<Receiver>();
        // Turned off while its parent stays on, to show that a broadcast skips this object alone
        // and still reaches its active sibling.
        hidden.SetActive(false);

        // SendMessage stays on the object itself, so the child gets nothing.
        root.SendMessage("Emerge");
        Assert.Equal(["Emerge"], a.got);
        Assert.Empty(b.got);

        // BroadcastMessage covers the object as well as its descendants.
        root.BroadcastMessage("SetFade", 1);          // an int reaches a float parameter
        Assert.Equal(["Emerge", "SetFade 1"], a.got);
        Assert.Equal(["SetFade 1"], b.got);
        Assert.Empty(c.got);                            // inactive descendants are skipped

        var other = new GameObject("OtherRoot").AddComponent<Receiver>();
        GameObject.SendMessageToRoots("Reset");
        Assert.Equal("Reset", a.got[^1]);
        Assert.Equal(["Reset"], other.got);
        Assert.Equal(["SetFade 1"], b.got);             // roots only

        root.SendMessage("Nobody");                     // no receiver required
        // A message without a receiver must leave no error; the check does not rule out warnings.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}

public class FindAndTemplateTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndWalksPaths()
    {
        using var host = new HeadlessHost();
        var ship = new GameObject("Ship") { tag = "Player" };
        var mast = new GameObject("Mast");
        mast.transform.SetParent(ship.transform);
        var flag = new GameObject("Flag");
        flag.transform.SetParent(mast.transform);
        flag.AddComponent<Marker>();
        // Carries the same tag as the ship, so the single result for "Player" below shows that tag
        // searches skip inactive objects.
        var sleeping = new GameObject("Sleeping", active: false) { tag = "Player" };
        sleeping.AddComponent<Marker>();

        Assert.Same(flag, GameObject.Find("Flag"));
        // A plain name matches at any depth, while a path has to name the whole chain down from a
        // root.
        Assert.Same(flag, GameObject.Find("Ship/Mast/Flag"));
        Assert.Null(GameObject.Find("Mast/Flag"));     // a path starts at a root
        Assert.Null(GameObject.Find("Sleeping"));
        Assert.Same(ship, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Single(GameObject.FindObjectsByType<Marker>());
        Assert.Equal(2, GameObject.FindObjectsByType<Marker>(includeInactive: true).Count);

        // The flag's own switch is still on. Turning off the root is enough to hide it from
        // searches by name and type, and from a component search that starts at the ship itself.
        ship.SetActive(false);
        Assert.Null(GameObject.Find("Flag"));
        Assert.Null(GameObject.FindFirstObjectByType<Marker>());
        Assert.Null(ship.GetComponentInChildren<Marker>());
        Assert.NotNull(ship.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void ACopyIsNamedAfterItsTemplateAndIsFilledBeforeItsCreationStep()
    {
        using var host = new HeadlessHost();
        string? seenInAwake = null;
        // The callback fills in the new object, and Awake must wait until it returns. Had Awake
        // run inside AddComponent, onAwake would still be null and seenInAwake would stay null.
        var template = new Template("Cannon Ball", go =>
        {
            var probe = go.AddComponent<AwakeProbe>();
            probe.speed = 30f;
            probe.onAwake = p => seenInAwake = $"{p.speed}";
        });
        var copy = template.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Cannon Ball(Clone)", copy.name);
        Assert.Equal("30", seenInAwake);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        // Without arguments Instantiate also works, and it builds a new object at each call.
        Assert.NotSame(copy, template.Instantiate());
    }

    /// <summary>
    /// Reports from within Awake, so a test can see which values were already set at that moment.
    /// </summary>
    private sealed class AwakeProbe : Component
    {
        public float speed;
        public Action<AwakeProbe>? onAwake;

        protected internal override void Awake() => onAwake?.Invoke(this);
    }

    [Fact]
    public void ADestroyedObjectComparesEqualToNone()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Gone");
        var m = go.AddComponent<Marker>();
        // A null held in a typed variable, so equality is tested against another reference as well
        // as against the null literal.
        EngineObject? none = null;
        GameObject.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.True(m == none);
        Assert.False(go);
        // The reference can still be used after destruction: asking it for a component gives null
        // instead of throwing.
        Assert.Null(go!.GetComponent<Marker>());
    }

    [Fact]
    public void TransformsComposeAndKeepTheWorldPoseWhenReparented()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0); // +z turns toward +x
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 5);
        // The parent's quarter turn carries the local (0, 0, 5) to (5, 0, 0), and its position
        // adds 10 on x.
        AssertNear(new Vector3(15, 0, 0), child.transform.position);
        AssertNear(Vector3.UnitX, child.transform.forward);

        // With true the world pose is kept, so position and heading stay as they were under the
        // parent. The call above passed false and set the local position afterwards.
        child.transform.SetParent(null, true);
        AssertNear(new Vector3(15, 0, 0), child.transform.position);
        Assert.Equal(90f, child.transform.eulerAngles.Y, 3);

        // The target lies 10 units toward -z from the child at (15, 0, 0), so forward becomes -z.
        child.transform.LookAt(new Vector3(15, 0, -10));
        AssertNear(-Vector3.UnitZ, child.transform.forward);
    }

    /// <summary>
    /// Compares by distance because turning through 90 degrees leaves small rounding errors in
    /// floats, which exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
