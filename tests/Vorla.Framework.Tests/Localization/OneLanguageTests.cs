using PirateCode.Engine;
using Vorla.Framework.Localization;

namespace Vorla.Framework.Tests.Localization;

/// <summary>One language for the whole game: the platform's texts follow the language the child chose in the game.</summary>
public sealed class OneLanguageTests
{
    [Fact]
    public void The_platform_follows_the_games_switches_and_starts_in_the_last_language_chosen()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.French);
        using var folder = new LanguageFolder()
            .Settings("VorlaLocalizationSettings", ["GENERAL"])
            .Settings("LocalizationSettings", ["GAME"])
            .Sheet("ES", "GENERAL", ("HELLO", "¡Hola!")).Sheet("EN", "GENERAL", ("HELLO", "Hello!")).Sheet("FR", "GENERAL", ("HELLO", "Bonjour !"))
            .Sheet("ES", "GAME", ("PLAY", "Jugar")).Sheet("EN", "GAME", ("PLAY", "Play"));
        // The game's own store, as the game builds it.
        var game = new LanguageStore(new LanguageStoreOptions(LanguageStore.RESOURCE_FOLDER + "LocalizationSettings", "ChangedLanguage", "#!#", RestoresLastLanguage: true));
        game.Initialize();
        Assert.True(game.SwitchLanguage("ES"));
        // The computer is French, but the child chose Spanish in the game: the platform starts in Spanish.
        Assert.Equal("¡Hola!", VorlaLanguage.Get("HELLO", "GENERAL"));
        Assert.Equal("es", VorlaLanguage.serviceLanguage);
        Assert.True(game.SwitchLanguage("EN"));
        Assert.Equal("Hello!", VorlaLanguage.Get("HELLO", "GENERAL"));
        Assert.Equal("en", VorlaLanguage.serviceLanguage);
    }
}
