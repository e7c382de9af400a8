/*
 * Checks how the game language is picked, stored and shown: from the device culture on a first
 * start, from the stored setting later, and by hand through SetLocalization. Start builds a fresh
 * runtime, settings service, text reader and localization service, so two calls on one folder act
 * like two launches that share nothing but the saved settings. Reread looks at those settings
 * through yet another service. The label tests add fonts and UI text on top, and one of them
 * publishes the service in a static registry that has to be cleared again.
 */
using System.Globalization;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Persistence;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Beanstead.Tests.Frame;
using Library;

namespace Beanstead.Tests.Services;

/// <summary>
/// One test changes the static service registry. Sharing a collection keeps xUnit from running
/// these tests in parallel with others of the same collection.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public class LocalizationServiceTests
{
    /// <summary>
    /// The header row holds the game's own language keys, which differ from culture codes in
    /// places, such as kr for ko and jp for ja. Some texts repeat: id and my both read "Tidak", so
    /// text alone cannot tell those two languages apart.
    /// </summary>
    private const string Table = """
        key,en,ru,de,fr,it,es,pt,tr,kr,jp,id,th,vn,my
        game.no,No,Нет,Nein,Non,No,No,Não,Hayır,아니요,いいえ,Tidak,ไม่,Không,Tidak
        """;

    /// <summary>
    /// The region is ignored, so de-DE and de-AT both give de. Malay falls back to English here
    /// although the table has a my column, as do Polish, which has no column, and the invariant
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("ko-KR", "kr")]
    [InlineData("ja-JP", "jp")]
    [InlineData("vi-VN", "vn")]
    [InlineData("pt-BR", "pt")]
    [InlineData("id-ID", "id")]
    [InlineData("en-GB", "en")]
    [InlineData("ms-MY", "en")]
    [InlineData("pl-PL", "en")]
    [InlineData("", "en")]
    public void A_first_start_stores_the_game_key_of_the_device_language_or_english(string locale, string expected)
    {
        using var folder = new TempFolder();
        (LocalizationService service, Localization reader, PlayerSettingsService settings) = Start(folder, locale);

        Assert.Equal(expected, settings.SettingsData.SelectedLanguage);
        Assert.Equal(expected, reader.CurrentLanguage);
        Assert.Equal(LocalizationService.GameLanguageKeys[expected], service.ChoosingGameLanguage);
        Assert.Equal(expected, Reread(folder).SelectedLanguage);
    }

    [Fact]
    public void A_german_device_shows_german_and_a_later_start_keeps_the_stored_choice_whatever_the_device_says()
    {
        using var folder = new TempFolder();
        (_, Localization first, _) = Start(folder, "de-DE");
        Assert.Equal("Nein", first.Get("game.no"));

        (LocalizationService later, Localization reader, _) = Start(folder, "ru-RU");
        // The Russian device would give ru on a first start; the stored de from the earlier launch
        // wins.
        Assert.Equal("de", reader.CurrentLanguage);
        Assert.Equal(GameLanguage.German, later.ChoosingGameLanguage);

        later.SetLocalization(GameLanguage.Japanese);
        (_, Localization third, _) = Start(folder, "de-DE");
        Assert.Equal("jp", third.CurrentLanguage);
        Assert.Equal("いいえ", third.Get("game.no"));
    }

    /// <summary>
    /// English is the first language and Malay the last, so a step of -1 from English lands on
    /// Malay and +1 from Malay returns to English. The other two rows are plain steps between
    /// neighbours.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.English, -1, GameLanguage.Malay)]
    [InlineData(GameLanguage.Malay, 1, GameLanguage.English)]
    [InlineData(GameLanguage.Russian, -1, GameLanguage.English)]
    [InlineData(GameLanguage.Thai, 1, GameLanguage.Vietnamese)]
    public void Stepping_through_the_languages_wraps_at_both_ends(GameLanguage current, int step, GameLanguage expected)
        => Assert.Equal(expected, LocalizationService.StepLanguage(current, step));

    [Fact]
    public void Malay_chosen_by_hand_is_stored_as_my()
    {
        using var folder = new TempFolder();
        (LocalizationService service, Localization reader, _) = Start(folder, "en-US");

        service.SetLocalization(LocalizationService.StepLanguage(GameLanguage.English, -1));

        // The stored key is what proves Malay was chosen, since Indonesian shows the same word.
        Assert.Equal("my", Reread(folder).SelectedLanguage);
        Assert.Equal("Tidak", reader.Get("game.no"));
    }

    [Fact]
    public void A_language_without_its_own_font_data_uses_the_english_one_and_labels_take_the_named_look()
    {
        using var folder = new TempFolder();
        var latin = new UiFont("latin");
        var korean = new UiFont("korean");
        var outline = new FontMaterial { Name = "Outline", OutlineWidth = 2 };
        var data = new LocalizationData
        {
            fontDatas =
            [
                new FontData
                {
                    GameLanguage = GameLanguage.English, FontAsset = latin,
                    Attributes = [new FontAttributesData { fontLook = "Plain", characterSpacing = 1 }, new FontAttributesData { fontLook = "Outlined", material = outline, characterSpacing = 3 }],
                },
                new FontData { GameLanguage = GameLanguage.Korean, FontAsset = korean },
            ],
        };
        (LocalizationService service, _, _) = Start(folder, "ko-KR", data);
        Assert.Same(korean, service.CachedFontData!.FontAsset);

        // There is no German entry in the data, so the cached font has to switch from Korean to
        // the English one.
        service.SetLocalization(GameLanguage.German);
        Assert.Same(latin, service.CachedFontData!.FontAsset);

        SceneObject text = service.SceneObject.Scene!.CreateObject("Text");
        Label label = text.AddComponent<Label>();
        LocalizedUiLabel localized = text.AddComponent<LocalizedUiLabel>();
        localized.LocalizationKey = "game.no";
        localized.FontAttribute = "Outlined";
        // The service is handed to the label directly, so this test does not need the static
        // registry.
        localized.LocalizationService = service;
        localized.Localize();
        Assert.Equal(("Nein", latin, outline, 3f), (label.Text, label.Font, label.Material, label.CharacterSpacing));

        // An unknown look gives the values of the first entry, Plain: no material and a spacing of
        // 1. The outline and the spacing of 3 set just before must not linger.
        localized.FontAttribute = "Missing";
        localized.UpdateTextFontAsset();
        Assert.Equal((null, 1f), (label.Material, label.CharacterSpacing));
    }

    [Fact]
    public void A_localized_label_follows_a_language_change_also_one_made_while_it_was_hidden()
    {
        using var folder = new TempFolder();
        (LocalizationService service, _, PlayerSettingsService settings) = Start(folder, "fr-FR");
        // The label below is given no service of its own, so it has to find this one through the
        // registry.
        Service<LocalizationService>.Set(service);
        try
        {
            SceneObject text = service.SceneObject.Scene!.CreateObject("Text");
            Label label = text.AddComponent<Label>();
            text.AddComponent<LocalizedUiLabel>().LocalizationKey = "game.no";
            // One frame passes before the first text is checked; the later changes are checked
            // without another step.
            service.Runtime.Step(0.02f);
            Assert.Equal("Non", label.Text);

            service.SetLocalization(GameLanguage.Turkish);
            Assert.Equal("Hayır", label.Text);

            // The label is inactive while the language changes, so it must catch up when it is
            // activated again, before any further frame.
            text.SetActive(false);
            service.SetLocalization(GameLanguage.Japanese);
            text.SetActive(true);
            Assert.Equal("いいえ", label.Text);
        }
        finally
        {
            // The registry is static and would carry this service into later tests, even after a
            // failed assertion, hence the finally block.
            Service<LocalizationService>.Set(null);
        }
    }

    /// <summary>
    /// Acts out one launch. Settings are loaded before the service's Init, which needs the stored
    /// language, and font data is assigned before it too. A zero-length locale is turned into the
    /// invariant culture; without data the service keeps whatever LocalizationData it has.
    /// </summary>
    private static (LocalizationService Service, Localization Reader, PlayerSettingsService Settings) Start(
        TempFolder folder, string locale, LocalizationData? data = null)
    {
        var settings = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        settings.Init();
        var runtime = new EngineRuntime();
        LocalizationService service = runtime.Scenes.CreateScene("Boot").CreateObject("Localization").AddComponent<LocalizationService>();
        if (data != null)
        {
            service.LocalizationData = data;
        }

        var reader = new Localization(LocalizationTable.ParseCsv(Table));
        service.Init(settings, reader, locale.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(locale));
        return (service, reader, settings);
    }

    /// <summary>
    /// Loads the settings again from the folder, so the result shows what was stored and not what a
    /// running service holds in memory.
    /// </summary>
    private static SettingsData Reread(TempFolder folder)
    {
        var settings = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        settings.Init();
        return settings.SettingsData;
    }
}
