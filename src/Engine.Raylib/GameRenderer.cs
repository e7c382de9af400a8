using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Raylib.Ui;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// The game's frame: the 3D scene with world-space canvases in its pass, then the screen canvases on top.
/// It also gives the UI its fonts and icons, which need the window's GL context. Everything it loads comes
/// from the runtime's content folder.
/// </summary>
public sealed class GameRenderer : ISceneRenderer
{
    private readonly RaylibSceneRenderer scene;
    private readonly RaylibUiRenderer ui;
    private readonly RaylibFontLibrary? fonts;
    private readonly UiModule? uiModule;
    private readonly IReadOnlyList<string> authoredTexts;
    private string fontLanguage;

    public GameRenderer(EngineRuntime runtime, RenderSettings? settings = null, string language = "en")
    {
        ContentLibrary content = runtime.Content;
        string resourcesDirectory = content.ResourcesDirectory;
        authoredTexts = AuthoredTexts.Gather(content);
        fonts = LoadFonts(resourcesDirectory, language, authoredTexts);
        fontLanguage = language;
        scene = new RaylibSceneRenderer(settings, content.RootDirectory, fonts);
        scene.LabelLanguageFont = fonts?.Library.GetFont(language);
        UiModule? module = runtime.TryGetModule<UiModule>();
        uiModule = module;
        if (module != null)
        {
            if (fonts != null)
            {
                module.TextMeasurer = fonts;
                module.DefaultFont = fonts.Library.GetFont(language);
            }

            string icons = Path.Combine(resourcesDirectory, "UI", "icons.json");
            if (File.Exists(icons))
            {
                module.IconSheet = SpriteSheet.Load(icons);
            }
        }

        ui = new RaylibUiRenderer(fonts);
        scene.DrawInWorld = ui.DrawWorld;
    }

    public RaylibSceneRenderer Scene => scene;

    public void Render(EngineRuntime runtime, int width, int height)
    {
        // The scene times itself, world canvases apart.
        long at = FrameProfile.Stamp();
        FollowLanguage(runtime);
        runtime.Profile.Lap(FrameSection.UiDraw, ref at);
        scene.Render(runtime, width, height);
        at = FrameProfile.Stamp();
        ui.DrawScreen(runtime, width, height);
        runtime.Profile.Lap(FrameSection.UiDraw, ref at);
    }

    public void Dispose()
    {
        // Fonts and GPU resources must go before the window closes.
        ui.Dispose();
        scene.Dispose();
        fonts?.Dispose();
    }

    // The game chooses its language after the window opens, and the player may change it: load that
    // language's faces and glyphs once, when it first shows.
    private void FollowLanguage(EngineRuntime runtime)
    {
        if (fonts == null || runtime.TryGetModule<Localization>() is not { } localization || localization.CurrentLanguage == fontLanguage)
        {
            return;
        }

        fontLanguage = localization.CurrentLanguage;
        UiFont font = fonts.LoadLanguage(fontLanguage, localization.Table.TextsOf(fontLanguage).Concat(authoredTexts));
        scene.LabelLanguageFont = font;
        if (uiModule != null)
        {
            uiModule.DefaultFont = font;
        }
    }

    /// <summary>The UI's fonts; null when the content has none.</summary>
    internal RaylibFontLibrary? Fonts => fonts;

    // The table's texts and those written into scenes and templates, so the level's own labels find
    // their glyphs in the first set instead of reloading it mid-start.
    private static RaylibFontLibrary? LoadFonts(string resourcesDirectory, string language, IReadOnlyList<string> authoredTexts)
    {
        string fontsJson = Path.Combine(resourcesDirectory, "Fonts", "fonts.json");
        if (!File.Exists(fontsJson))
        {
            Log.Warning("No fonts under {0}; text uses the built-in font", resourcesDirectory);
            return null;
        }

        var library = new RaylibFontLibrary(FontLibrary.Load(fontsJson));
        IEnumerable<string> texts = [];
        string table = Path.Combine(resourcesDirectory, "Localization.csv");
        if (File.Exists(table))
        {
            texts = LocalizationTable.Load(table).TextsOf(language);
        }

        library.LoadLanguage(language, texts.Concat(authoredTexts));
        return library;
    }
}
