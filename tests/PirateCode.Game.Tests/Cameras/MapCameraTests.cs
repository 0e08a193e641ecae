/*
 * Runs the corner map camera and the map's enemy arrows in a headless host, one simulated frame at
 * a time. The map camera tests build their objects through Make, switch the map by method call or
 * by an injected tap, then step frames before reading rectangles, scale or sound. Growing takes 30
 * frames, so a test that steps 40 reads the finished state and one that steps 6 or 10 acts in
 * mid-animation. The enemy arrow test loads a level scene instead and compares the arrows with the
 * ships tagged as enemies.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Cameras;

public class MapCameraTests
{
    /// <summary>
    /// In fractions of the screen, so pixel values follow its size: at 1280×720 this is x 960, y
    /// 540, 320 wide and 180 high.
    /// </summary>
    private static readonly Rect Small = new(0.75f, 0.75f, 0.25f, 0.25f);

    /// <summary>
    /// The screen size is set first because the expected pixel rectangles are worked out from it.
    /// Tapping is switched off, so a test that wants taps has to set toggleOnTap itself.
    /// </summary>
    private static (MapCamera map, Camera cam, Transform mapObject) Make(HeadlessHost host)
    {
        host.screenSize = new Vector2(1280f, 720f);
        var mapObject = new GameObject("Map").transform;
        var go = new GameObject("Map Camera");
        var cam = go.AddComponent<Camera>(c => c.rect = Small);
        var map = go.AddComponent<MapCamera>(m => { m.mapTransform = mapObject; m.toggleOnTap = false; });
        return (map, cam, mapObject);
    }

    /// <summary>
    /// All four numbers must be within the tolerance; a difference equal to it already fails.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(15, 0.5f, 1.1f)]
    [InlineData(30, 1f, 1.2f)]
    public void ExpandingEasesTheWindowAndTheMapScale(int frames, float weight, float scale)
    {
        using var host = new HeadlessHost();
        var (map, cam, mapObject) = Make(host);
        var small = new Rect(960f, 540f, 320f, 180f);
        AssertRect(small, map.minimizedRect);
        AssertRect(new Rect(0f, 0f, 1280f, 720f), map.maximizedRect);

        map.Expand();
        host.Step(frames);
        var r = cam.pixelRect;
        // Each number moves linearly with the weight from the small window to the full screen. At
        // weight 0.5 that gives x 480, y 270, width 800 and height 450, compared to within a
        // pixel.
        AssertRect(new Rect(960f * (1f - weight), 540f * (1f - weight), 320f + 960f * weight, 180f + 540f * weight), r, 1f);
        Assert.Equal(scale, mapObject.localScale.X, 0.002f);
        // Holds in the zero-frame case too: the flag turns with the call to Expand, not when the
        // animation ends.
        Assert.True(map.isExpanded);
    }

    /// <summary>
    /// Visibility is read from cam.enabled two frames after each change. The panel hides the camera
    /// only while the map is small: once Expand has run its course, showing the same panel leaves
    /// it enabled.
    /// </summary>
    [Fact]
    public void TheSmallWindowStepsAsideWhileAPanelInItsCornerIsShownButAFullMapStays()
    {
        using var host = new HeadlessHost();
        var (map, cam, _) = Make(host);
        var dialog = new GameObject("Dialog").AddComponent<Panel>();
        map.sharesCornerWith = dialog;
        host.Step(2);
        Assert.True(cam.enabled);

        dialog.Show(false);
        host.Step(2);
        Assert.False(cam.enabled);

        dialog.Hide(false);
        host.Step(2);
        Assert.True(cam.enabled);

        map.Expand();
        host.Step(40);
        dialog.Show(false);
        host.Step(2);
        Assert.True(cam.enabled);
    }

    /// <summary>
    /// Compares with exact equality, not AssertRect, so an animation that stops a rounding error
    /// short of its end fails. The full map is checked in screen fractions, the small one in
    /// pixels.
    /// </summary>
    [Fact]
    public void TheAnimationEndsOnTheExactRectangle()
    {
        using var host = new HeadlessHost();
        var (map, cam, _) = Make(host);
        map.Expand();
        host.Step(40);
        Assert.False(map.isAnimating);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), cam.rect);
        map.Collapse();
        host.Step(40);
        Assert.Equal(new Rect(960f, 540f, 320f, 180f), cam.pixelRect);
    }

    /// <summary>
    /// The second Toggle comes 6 frames into the growth, so shrinking starts from a partly grown
    /// window. Rectangle and map scale must both return to their starting values, with no remainder
    /// of the interrupted animation.
    /// </summary>
    [Fact]
    public void ExpandThenCollapseInQuickSuccessionEndsCollapsed()
    {
        using var host = new HeadlessHost();
        var (map, cam, mapObject) = Make(host);
        map.Toggle();
        host.Step(6);
        map.Toggle();
        host.Step(60);
        Assert.False(map.isExpanded);
        Assert.Equal(new Rect(960f, 540f, 320f, 180f), cam.pixelRect);
        Assert.Equal(1f, mapObject.localScale.X, 0.002f);
    }

    [Fact]
    public void TheRectanglesFollowAWindowResizeAndHoldWhileTheSizeHolds()
    {
        using var host = new HeadlessHost();
        var (map, cam, _) = Make(host);
        host.Step(3);
        var taken = map.minimizedRect;
        host.Step(3);
        Assert.Equal(taken, map.minimizedRect);

        host.screenSize = new Vector2(1600f, 900f);
        host.Step();
        // Three quarters of 1600×900 is 1200 and 675, a quarter is 400 and 225. A single frame
        // after the resize must be enough for the stored rectangles and the camera.
        Assert.Equal(new Rect(1200f, 675f, 400f, 225f), map.minimizedRect);
        Assert.Equal(new Rect(0f, 0f, 1600f, 900f), map.maximizedRect);
        Assert.Equal(new Rect(1200f, 675f, 400f, 225f), cam.pixelRect);

        // A resize while it grows: it still ends filling the new screen.
        map.Expand();
        host.Step(10);
        host.screenSize = new Vector2(1024f, 768f);
        host.Step(40);
        Assert.Equal(new Rect(0f, 0f, 1024f, 768f), cam.pixelRect);
    }

    /// <summary>Taps on the screen: one outside the small window changes nothing and is silent; each on the map toggles it with the map's click.</summary>
    [Fact]
    public void ATapOnTheSmallWindowExpandsItAndATapOnTheFullMapShrinksItEachWithItsClick()
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        var (map, cam, _) = Make(host);
        map.toggleOnTap = true;
        host.Step();
        var clicks = 0;
        // Counts a click only if the map's own source is playing the map toggle clip. Stopping the
        // source afterwards keeps one click from being counted again at the next check.
        void Clicked(bool expected)
        {
            var source = map.GetComponent<AudioSource>();
            var sounds = source != null && source.isPlaying && ReferenceEquals(source.clip, AudioManager.Instance.sfxClips[(int)ESfx.UI_MapToggle]);
            Assert.Equal(expected, sounds);
            if (sounds) { clicks++; source!.Stop(); }
        }

        Tap(host, new Vector2(100f, 100f));
        Assert.False(map.isExpanded);
        Clicked(false);
        // Inside the small window, which spans x 960 to 1280 and y 540 to 720. The point (100,
        // 100) lies outside it, but on the map once that fills the screen, which is why the same
        // tap has a different result later.
        Tap(host, new Vector2(1100f, 600f));
        Assert.True(map.isExpanded);
        Clicked(true);
        host.Step(40);
        Tap(host, new Vector2(100f, 100f));
        Assert.False(map.isExpanded);
        Clicked(true);
        host.Step(40);
        Assert.Equal(new Rect(960f, 540f, 320f, 180f), cam.pixelRect);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the host sees the pointer down before it
    /// goes up. One tap therefore advances the game by two frames.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        Input.InjectPointer(0, at, true);
        host.Step();
        Input.InjectPointer(0, at, false);
        host.Step();
    }
}

/// <summary>
/// Checks arrows against ships by tag: the count must match the tagged enemies, and an arrow leaves
/// once its ship's tag changes.
/// </summary>
public class MapEnemyMarkerTests
{
    [Fact]
    public void TheMapShowsEachEnemyShipAfloatOverItsPlaceAndDropsItsArrowWhenItGoesDown()
    {
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(1280f, 720f);
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(4));
        host.StepSeconds(0.5f);
        var markers = GameObject.FindFirstObjectByType<MapEnemyMarkers>()!;
        var enemies = GameObject.FindGameObjectsWithTag(MapEnemyMarkers.ENEMY_TAG);
        Assert.NotEmpty(enemies);
        Assert.Equal(enemies.Length, markers.count);
        var map = markers.transform;
        foreach (var arrow in map.Children.Where(c => c.name == "Map Enemy"))
        {
            var followed = arrow.gameObject.GetComponent<MapMarker>()!.followed!;
            // Heights are dropped from both positions, so the arrow is expected at local height 0
            // whatever the ship's own height. The world offset is compared with a local position
            // directly, which relies on the map being neither turned nor scaled.
            var expected = new Vector3(followed.position.X, 0f, followed.position.Z) - new Vector3(map.position.X, 0f, map.position.Z);
            Assert.True(Vector3.Distance(expected, arrow.localPosition) < 0.01f, $"arrow at {arrow.localPosition}, ship at {expected}");
            Assert.Equal(RenderLayers.MAP, arrow.gameObject.layer);
        }

        // Going down, a ship is no longer tagged as an enemy: its arrow leaves the map.
        enemies[0].tag = EnemyShip.SUNK_TAG;
        // Markers are refreshed by a periodic scan, so the test waits two intervals to be sure
        // that one falls after the tag change.
        host.StepSeconds(MapEnemyMarkers.SCAN_INTERVAL * 2f);
        Assert.Equal(enemies.Length - 1, markers.count);
    }
}
