using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Services;

/// <summary>A localized text the localization service can hand itself to.</summary>
public interface ILocalizedLabel
{
    /// <summary>Takes the service; an enabled text shows its language at once and follows later changes.</summary>
    void Attach(LocalizationService service);
}

/// <summary>A text shown in the chosen language and its font; it localizes itself on start and whenever the language changes.</summary>
public abstract class LocalizedLabel<T> : Component, ILocalizedLabel
    where T : Component
{
    public string LocalizationKey = "";

    /// <summary>A font look of the language's font data; the first look when none matches.</summary>
    public string FontAttribute = "";

    private LocalizationService? localizationService;
    private Localization? subscribed;

    public LocalizationService? LocalizationService
    {
        get => localizationService;
        set => localizationService = value;
    }

    protected T? Text => FindText();

    public void Localize()
    {
        if (localizationService == null || Text == null)
        {
            return;
        }

        SetText(localizationService.GetText(LocalizationKey));
        UpdateTextFontAsset();
    }

    public void UpdateTextFontAsset()
    {
        if (localizationService?.CachedFontData is { } fontData && Text != null)
        {
            ApplyFont(fontData, fontData.AttributesOf(FontAttribute));
        }
    }

    protected abstract void SetText(string text);

    /// <summary>The text this drives: the object's <typeparamref name="T"/>.</summary>
    protected virtual T? FindText() => GetComponent<T>();

    protected virtual void ApplyFont(FontData fontData, FontAttributesData? attributes)
    {
    }

    public void Attach(LocalizationService service)
    {
        if (!ReferenceEquals(localizationService, service))
        {
            Unsubscribe();
            localizationService = service;
        }

        if (IsActiveAndEnabled && Subscribe())
        {
            Localize();
        }
    }

    protected override void OnEnable()
    {
        localizationService ??= Service<LocalizationService>.Get(canBeNull: true);

        // The language may have changed while this text was hidden.
        if (Subscribe())
        {
            Localize();
        }
    }

    protected override void Start() => Localize();

    protected override void OnDisable() => Unsubscribe();

    private bool Subscribe()
    {
        if (subscribed != null)
        {
            return true;
        }

        if (localizationService is not { IsInitialised: true })
        {
            return false;
        }

        subscribed = localizationService.Reader;
        subscribed.LanguageChanged += OnLanguageChanged;
        return true;
    }

    private void Unsubscribe()
    {
        if (subscribed != null)
        {
            subscribed.LanguageChanged -= OnLanguageChanged;
            subscribed = null;
        }
    }

    private void OnLanguageChanged(string language) => Localize();
}

/// <summary>An interface text: its font, material and spacing follow the language.</summary>
public sealed class LocalizedUiLabel : LocalizedLabel<Label>
{
    protected override void SetText(string text) => Text!.Text = text;

    protected override void ApplyFont(FontData fontData, FontAttributesData? attributes) => ApplyLabelFont(Text!, fontData, attributes);

    internal static void ApplyLabelFont(Label label, FontData fontData, FontAttributesData? attributes)
    {
        if (fontData.FontAsset != null)
        {
            label.Font = fontData.FontAsset;
        }

        if (attributes != null)
        {
            label.Material = attributes.material;
            label.CharacterSpacing = attributes.characterSpacing;
        }
    }
}

/// <summary>
/// A text in the world: a world label (the shop's sign), or a label on a world-space canvas (a buy place's
/// tag). Both follow the language's text and font.
/// </summary>
public sealed class LocalizedWorldLabel : LocalizedLabel<Component>
{
    protected override Component? FindText() => (Component?)GetComponent<WorldLabel>() ?? GetComponent<Label>();

    protected override void SetText(string text)
    {
        switch (Text)
        {
            case WorldLabel world:
                world.Text = text;
                break;
            case Label label:
                label.Text = text;
                break;
        }
    }

    protected override void ApplyFont(FontData fontData, FontAttributesData? attributes)
    {
        switch (Text)
        {
            case WorldLabel world when fontData.FontAsset != null:
                world.Font = fontData.FontAsset;
                break;
            case Label label:
                LocalizedUiLabel.ApplyLabelFont(label, fontData, attributes);
                break;
        }
    }
}
