/*
 * Checks the fewer-effects mode by each way of reaching it: the toggle key, the options panel, a
 * level opened with it already on, and the offer that slow frames bring up. Each test opens level
 * 1 headlessly through OpenLevel1, changes the mode, then reads static state on LookEffects and
 * LightFlare together with the shaders the live islands really use. The host's frame time plays
 * the part of a fast or slow machine, so the offer can be tested without real delays.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Effects;

public class FewerEffectsTests
{
    private static HeadlessHost OpenLevel1(float frameTime = HeadlessHost.DEFAULT_FRAME_TIME, bool fewer = false)
    {
        var host = new HeadlessHost(frameTime);
        // This must come before the scene loads: islands make their shadow maps while the level
        // opens, so a later switch would find the maps already there.
        if (fewer) LookEffects.forcedFewer = true;
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(1));
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Reads the shader from the ground materials themselves, so a test sees the swap on the
    /// islands and not just the flag. An island without a ground mesh, renderer or material makes
    /// this throw.
    /// </summary>
    private static List<string> GroundShaders() =>
        [.. GameObject.FindObjectsByType<Island>().Select(i => i.islandMeshObject!.GetComponent<MeshRenderer>()!.material!.shader.name)];

    [Fact]
    public void TheSwitchTurnsOffShadowsAndFlaresKeepsTheRestAndTheResetBringsThemBack()
    {
        using var host = OpenLevel1();
        Assert.All(GroundShaders(), s => Assert.Equal(Island.GROUND_SHADER, s));
        Assert.True(LightFlare.effectsEnabled);

        host.PressKey(LookControls.TOGGLE_KEY);
        Assert.True(LookEffects.fewerEffects);
        Assert.All(GroundShaders(), s => Assert.Equal(Shader.LIT, s));
        Assert.False(LightFlare.effectsEnabled);
        // A whole picture still: the map, the sea and the ambient life are all there.
        Assert.True(GameObject.FindFirstObjectByType<MapCamera>()!.GetComponent<Camera>()!.enabled);
        Assert.NotEmpty(GameObject.FindObjectsByType<Seagull>());
        // The choice is also stored, as 1 for fewer effects, so it is more than a flag in memory.
        Assert.Equal(1, Settings.GetInt(LookEffects.SETTING_KEY));

        GUIManager.existing!.optionsPanel!.GetComponent<OptionsPanel>()!.ResetGame();
        Assert.False(LookEffects.fewerEffects);
        Assert.All(GroundShaders(), s => Assert.Equal(Island.GROUND_SHADER, s));
        Assert.True(LightFlare.effectsEnabled);
    }

    [Fact]
    public void TheOptionsSwitchReadsItsCaptionFromTheLooksSheetInEitherLanguage()
    {
        using var host = OpenLevel1();
        var gui = GUIManager.existing!;
        gui.Pause();
        gui.Options();
        host.StepSeconds(1.2f);
        var label = Assert.Single(GameObject.FindObjectsByType<UIMenuLabel>(), l => l.localizationKey == "OPTIONS_LOOK");
        var caption = label.GetComponent<Engine.UI.UILabel>()!;
        Assert.Equal(GameLanguage.Get("OPTIONS_LOOK", LookControls.SHEET), caption.text);
        Assert.True(GameLanguage.SwitchLanguage("ES"));
        UILocalizedLabel.RefreshAll();
        // The same label object is read again, so RefreshAll has to change its text in place.
        Assert.Equal("Sombras y sol", caption.text);
        label.transform.parent!.Find("Look Button")!.gameObject.GetComponent<Engine.UI.UIButton>()!.OnClick();
        Assert.True(LookEffects.fewerEffects);
    }

    [Fact]
    public void ALevelOpenedWithFewerEffectsMakesNoShadowMapUntilTheyAreOn()
    {
        using var host = OpenLevel1(fewer: true);
        Assert.All(GameObject.FindObjectsByType<Island>(), i => Assert.Null(i.shadowMap));
        // No frame is stepped between this call and the checks, so switching the effects on has to
        // build the missing maps at once.
        LookEffects.SetFewerEffects(false);
        Assert.All(GameObject.FindObjectsByType<Island>(), i => Assert.NotNull(i.shadowMap));
        Assert.All(GroundShaders(), s => Assert.Equal(Island.GROUND_SHADER, s));
    }

    /// <summary>
    /// A frame lasts 25 ms in the first row and about 16.7 ms in the second. The checks at 2.5 s
    /// and 3.5 s lie on either side of the three slow seconds that bring up the offer.
    /// </summary>
    [Theory]
    [InlineData(1f / 40f, true)]
    [InlineData(1f / 60f, false)]
    public void SlowFramesForThreeSecondsOfferFewerEffectsOnce(float frameTime, bool offers)
    {
        using var host = OpenLevel1(frameTime);
        var controls = GameObject.FindFirstObjectByType<LookControls>()!;
        host.StepSeconds(2.5f);
        Assert.False(controls.isOffering);
        host.StepSeconds(1f);
        Assert.Equal(offers, controls.isOffering);
        if (!offers) return;
        // Runs past the offer's own time, then through five more slow seconds. That is longer than
        // the three that brought it up, so an offer that could repeat would leave a second log
        // entry. Letting it lapse must not change the mode.
        host.StepSeconds(LookControls.OFFER_SECONDS + 5f);
        Assert.False(controls.isOffering);
        Assert.Single(Log.Entries, e => e.Message.Contains("offering fewer effects", StringComparison.Ordinal));
        Assert.False(LookEffects.fewerEffects);
    }

    [Fact]
    public void ATapOnTheOfferTurnsTheEffectsOff()
    {
        using var host = OpenLevel1(1f / 30f);
        var controls = GameObject.FindFirstObjectByType<LookControls>()!;
        host.StepSeconds(3.5f);
        Assert.True(controls.isOffering);
        var r = LookControls.OfferRect;
        host.Tap(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
        Assert.True(LookEffects.fewerEffects);
        Assert.False(controls.isOffering);
    }
}
