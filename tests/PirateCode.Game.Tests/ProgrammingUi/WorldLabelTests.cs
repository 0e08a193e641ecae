/*
 * Checks the HUD elements that float over objects of the world, by comparing where the camera
 * projects an object with where the UI root places its element. ScreenOf and UIScreenOf bring both
 * positions to screen pixels, so a distance between them is in pixels. The tests of the first
 * class run in level 1 and mostly work on a coin in view; when one moves an object, it steps the
 * host before it reads the element again. The second class builds bare scenes to check what
 * happens without a source or without a HUD.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using LootItem = PirateCode.Game.Loot;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>The HUD's floating elements over things of the world: touch areas, energy bars and value labels.</summary>
public sealed partial class LevelLanguageAndTapTests
{
    /// <summary>
    /// Drops the depth, so the result only means something for a point in front of the camera; a
    /// point behind it projects to a mirrored place.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The element must sit under a UIRoot, since the conversion goes through the root that holds
    /// it.
    /// </summary>
    private static Vector2 UIScreenOf(Transform t) => UIRoot.Find(t)!.WorldToScreen(t.position);

    private static GameObject FloatingPanel(GUIManager gui) => gui.inGameUIPanel!.gameObject;

    [Fact]
    public void A_collected_coin_shows_its_value_where_it_was_and_the_value_floats_away()
    {
        var (host, gui, camera) = OpenLevel1();
        using (host)
        {
            var (coin, at) = CoinInView(host, camera);
            // The place is read before the tap, because the tap destroys the coin.
            var place = ScreenOf(coin.transform.position);
            var button = UICamera.Raycast(at)!;
            Assert.Equal(FloatingPanel(gui).transform, button.transform.parent);

            host.Tap(at);
            // The variable still holds its reference; the comparison is true because the engine's
            // equality treats a destroyed object as null.
            Assert.True(coin == null);
            Assert.True(button == null, "the coin's touch area outlived it");
            var labels = FloatingPanel(gui).GetComponentsInChildren<UILabel>();
            Assert.All(labels, l => Assert.Equal("$10", l.text));
            // Assert.All passes on an empty array, so it is this index that fails when no label
            // was made.
            var label = labels[0];
            Assert.True(Vector2.Distance(place, UIScreenOf(label.transform)) < 12f, "the value is not over the coin's place");

            host.StepSeconds(0.6f);
            // Screen Y grows downwards, so a rising label has a smaller Y.
            Assert.True(UIScreenOf(label.transform).Y < place.Y - 20f, "the value does not rise");
            host.StepSeconds(0.7f);
            // By now 1.3 s have passed since the tap.
            Assert.True(label == null, "the value label stays");
        }
    }

    [Fact]
    public void GetValueLabelForObject_puts_the_dollar_and_the_value_over_the_objects_place()
    {
        var (host, _, camera) = OpenLevel1();
        using (host)
        {
            var (coin, _) = CoinInView(host, camera);
            var label = GUIManager.GetValueLabelForObject(coin.gameObject, 25)!;
            Assert.Equal("$25", label.text);
            // No frame is stepped before this check, so the factory itself must place the label.
            Assert.True(Vector2.Distance(ScreenOf(coin.transform.position), UIScreenOf(label.transform)) < 1f);
            Assert.Equal(0f, label.transform.localPosition.Z);
        }
    }

    [Fact]
    public void A_follower_of_an_object_behind_the_camera_is_hidden_and_takes_no_touch_until_it_is_in_view_again()
    {
        var (host, gui, camera) = OpenLevel1();
        using (host)
        {
            var cam = Camera.main!;
            var (coin, at) = CoinInView(host, camera);
            var button = UICamera.Raycast(at)!;
            var follower = button.GetComponent<WorldPositionToScreen>()!;

            // Ten units behind the camera, where its mirrored point would fall inside the picture.
            var inFront = coin.transform.position;
            var behind = cam.transform.position - cam.transform.forward * 10f;
            coin.transform.position = behind;
            host.Step();
            Assert.True(follower.isHiddenBehindCamera);
            Assert.False(button.GetComponent<UIWidget>()!.visible);
            // The point lies on the camera's axis, so it projects to the middle of the view, about
            // (0.5, 0.5), and the tap goes to the centre of the screen.
            var mirrored = cam.WorldToViewportPoint(behind);
            var mirroredScreen = new Vector2(mirrored.X * host.screenSize.X, mirrored.Y * host.screenSize.Y);
            // The ray may hit something else or nothing; it must only miss the coin's button.
            Assert.NotEqual(button, UICamera.Raycast(mirroredScreen));
            host.Tap(mirroredScreen);
            Assert.True(coin != null, "a touch where nothing is collected the coin behind the camera");

            coin.transform.position = inFront;
            host.Step();
            Assert.False(follower.isHiddenBehindCamera);
            // The camera has not moved, so the button must answer at the same screen point as
            // before.
            Assert.Equal(button, UICamera.Raycast(at));
            Assert.NotNull(gui);
        }
    }

    [Fact]
    public void An_energy_bar_follows_its_object_across_the_screen()
    {
        var (host, _, camera) = OpenLevel1();
        using (host)
        {
            var (coin, _) = CoinInView(host, camera);
            // A plain object with nothing but a transform is enough for a bar to follow.
            var target = new GameObject("Bar Target");
            target.transform.position = coin.transform.position;
            var bar = GUIManager.GetEnergyProgressBarForObject(target)!;
            bar.value = 0.4f;
            host.Step();
            Assert.True(Vector2.Distance(ScreenOf(target.transform.position), UIScreenOf(bar.transform)) < 1f);
            // A shift along the camera's right axis keeps the depth and moves the target sideways
            // on the screen.
            target.transform.position += camera.transform.right * 3f;
            host.Step();
            Assert.True(Vector2.Distance(ScreenOf(target.transform.position), UIScreenOf(bar.transform)) < 1f);
            Assert.Equal(0.4f, bar.value, 3);
        }
    }

    [Fact]
    public void A_wheel_turn_over_a_coins_touch_area_zooms_the_camera()
    {
        var (host, _, camera) = OpenLevel1();
        using (host)
        {
            var (coin, at) = CoinInView(host, camera);
            var dolly = camera.dollyFactor;
            // The pointer has to rest on the touch area for a frame before the wheel turns, or the
            // scroll would not test that area.
            Input.InjectMouseMove(at);
            host.Step();
            Input.InjectScroll(1f);
            host.Step();
            Assert.NotEqual(dolly, camera.dollyFactor);
            // The wheel must not count as a touch: the coin is still there.
            Assert.True(coin != null);
        }
    }
}

/// <summary>Followers without a HUD or without an object to follow.</summary>
public sealed class WorldPositionToScreenTests
{
    /// <summary>
    /// One case gives no name, the other a name that no object in the scene bears.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Nobody By This Name")]
    public void A_follower_with_nothing_to_follow_keeps_its_place(string sourceName)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>();
        // With a UI root and a camera present, the source is the only thing lacking.
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var element = new GameObject("Element");
        element.transform.SetParent(root.transform, false);
        element.transform.localPosition = new Vector3(30f, -40f, 5f);
        element.AddComponent<WorldPositionToScreen>(f => f.sourceObjectName = sourceName);
        // Half a second gives the follower many frames in which it could wrongly move the element.
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(30f, -40f, 5f), element.transform.localPosition);
    }

    [Fact]
    public void The_factories_make_nothing_in_a_scene_without_a_hud()
    {
        using var host = new HeadlessHost();
        // The templates are available, so the null results come from the lack of a HUD.
        TemplateManager.CreateDefault();
        var source = new GameObject("Source");
        Assert.Null(GUIManager.GetUIInvisibleButtonForObject(source));
        Assert.Null(GUIManager.GetEnergyProgressBarForObject(source));
        Assert.Null(GUIManager.GetValueLabelForObject(source, 10));
    }
}
