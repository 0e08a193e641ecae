/*
 * Checks that an element with WorldPositionToScreen stays within one pixel of the place where the
 * level camera draws the object it follows. The test loads level 1 at a given screen size, may
 * open the map, and then converts one world point by two routes: through the level camera, and
 * from the marker's transform through the UI root.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Effects;

public class MarkersWithTheMapTests
{
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1600, 900, false)]
    [InlineData(1280, 720, true)]
    public void AFollowerStaysOverItsObjectAsTheLevelCameraDrawsIt(int width, int height, bool mapOpen)
    {
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(width, height);
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(1));
        host.StepSeconds(1f);
        var level = GameObject.Find(GameCamera.OBJECT_NAME)!.GetComponent<Camera>()!;
        var map = GameObject.FindFirstObjectByType<MapCamera>()!;
        // The map is a second camera; the main camera is still the level's.
        Assert.Same(level, Camera.main);
        if (mapOpen)
        {
            map.Expand();
            // Gives the map time to grow. The next check then proves that the second camera really
            // covers the whole screen.
            host.StepSeconds(0.6f);
            Assert.Equal(new Rect(0f, 0f, width, height), map.GetComponent<Camera>()!.pixelRect);
        }

        var thing = new GameObject("Thing");
        // In front of the camera and to one side, so a marker left in the middle of the screen
        // would fail.
        thing.transform.position = level.transform.position + level.transform.forward * 25f + level.transform.right * 4f;
        var root = UIRoot.Find(GUIManager.existing!.transform)!;
        var element = new GameObject("Marker");
        element.transform.SetParent(GUIManager.existing!.inGameUIPanel!.transform, false);
        element.AddComponent<WorldPositionToScreen>(f => f.sourceTransform = thing.transform);
        host.Step();
        var drawn = level.WorldToScreenPoint(thing.transform.position);
        var shown = root.WorldToScreen(element.transform.position);
        Assert.True(Vector2.Distance(new Vector2(drawn.X, drawn.Y), shown) < 1f, $"drawn at {drawn}, marker at {shown}");
        // The target's depth must not leak into the marker, which stays in its panel's plane.
        Assert.Equal(0f, element.transform.localPosition.Z);
    }
}
