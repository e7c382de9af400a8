/*
 * Builds a fixed set of UI object trees in the engine runtime and exposes some of the widgets to
 * its caller. Build runs four steps: the HUD, the settings and shop panels, the languages popup
 * and the world-space order bubble. Child objects come from Rect, and widgets mostly from Text,
 * MakeButton and MakeToggle, which build on it. The UiModule's icon sheet must be loaded before
 * Build, since it is read without a null check. The language selected in the shared Localization
 * is changed during Build and ends up as English.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tools.UiProbe;

/// <summary>The demo screens, built in code: a HUD bar, a settings panel, a shop list, a languages popup and a world panel.</summary>
internal sealed class Demo
{
    public static readonly Color Ink = Color.FromBytes(74, 48, 32);
    public static readonly Color Cream = Color.FromBytes(255, 249, 238);
    public static readonly Color Caramel = Color.FromBytes(196, 132, 82);
    public static readonly Color Mint = Color.FromBytes(96, 186, 126);
    public static readonly Color Coral = Color.FromBytes(236, 112, 92);
    public static readonly Color Sky = Color.FromBytes(94, 160, 220);

    private readonly EngineRuntime runtime;
    private readonly Func<string, UiFont> fontOf;
    private readonly Localization localization;
    /// <summary>
    /// Shared by the settings and languages titles, so a change here restyles both.
    /// </summary>
    private readonly FontMaterial titleLook = new() { Name = "Title", OutlineWidth = 0.07f, OutlineColor = Color.FromBytes(120, 70, 40), ShadowOffset = new Vector2(0.03f, -0.07f), ShadowColor = new Color(0f, 0f, 0f, 0.35f) };

    public Demo(EngineRuntime runtime, Func<string, UiFont> fontOf, Localization localization)
    {
        this.runtime = runtime;
        this.fontOf = fontOf;
        this.localization = localization;
    }

    /// <summary>
    /// Like the other widget properties, this is null until Build has run, so listeners can be
    /// attached only afterwards.
    /// </summary>
    public Button PlayButton { get; private set; } = null!;

    public Button LanguagesButton { get; private set; } = null!;

    public Label StatusLabel { get; private set; } = null!;

    public ScrollView Shop { get; private set; } = null!;

    /// <summary>
    /// Root object of the popup canvas. Build leaves it inactive, and SetActive(true) shows the
    /// whole popup at once.
    /// </summary>
    public SceneObject LanguagesPopup { get; private set; } = null!;

    public Image WorldProgress { get; private set; } = null!;

    public RawImage Preview { get; private set; } = null!;

    public Canvas WorldCanvas { get; private set; } = null!;

    /// <summary>
    /// A second call would create a second set of objects and point the properties at it.
    /// BuildPanels takes its texts in whatever language is current when Build starts, while
    /// BuildLanguages ends by selecting English, so swapping the two could change the panel texts.
    /// </summary>
    public void Build(UiTexture previewTexture)
    {
        BuildHud();
        BuildPanels(previewTexture);
        BuildLanguages();
        BuildWorldPanel();
    }

    /// <summary>
    /// Lays out the lowest canvas: counters in the top left corner, the settings button and the
    /// quest card in the top right. Its texts are literals, so they don't follow the selected
    /// language.
    /// </summary>
    private void BuildHud()
    {
        Canvas hud = NewCanvas("Hud", 10);

        // The full-screen background takes drags (the joystick) below every button.
        RectTransform background = Rect("Background", hud.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>().Color = Color.Clear;

        RectTransform bar = Rect("Counters", hud.Transform, new(0, 1), new(0, 1), new(0, 1), new(28, -22), new(900, 84));
        HorizontalLayoutGroup row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18;
        row.ChildAlignment = UiAlignment.MiddleLeft;
        (int Icon, string Count)[] counters = [(0, "1,250"), (1, "36"), (2, "12"), (4, "5")];
        foreach ((int icon, string count) in counters)
        {
            // Icon 0 has the longest count, "1,250", and gets a wider pill. The layout row places
            // the pills, so their position stays zero.
            RectTransform pill = Rect("Counter" + icon, bar.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(icon == 0 ? 230 : 170, 76));
            Image back = pill.AddComponent<Image>();
            back.Color = new Color(0.16f, 0.11f, 0.08f, 0.62f);
            back.CornerRadius = 38;
            RectTransform iconRect = Rect("Icon", pill.Transform, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(38, 0), new(72, 72));
            Image image = iconRect.AddComponent<Image>();
            image.Sprite = runtime.GetModule<UiModule>().IconSheet!.Get(icon);
            image.PreserveAspect = true;
            Label text = Text("Count", pill.Transform, new(0, 0), new(1, 1), count, 40, Color.White, UiAlignment.MiddleLeft);
            // The label spans the whole pill, so the left margin has to clear the icon: that is
            // centred at 38 and 72 wide, ends at 74 and leaves a gap of 8.
            text.Margins = new Vector4(82, 0, 16, 0);
            text.Material = new FontMaterial { ShadowOffset = new Vector2(0.04f, -0.06f), ShadowColor = new Color(0f, 0f, 0f, 0.45f) };
        }

        RectTransform settings = Rect("SettingsButton", hud.Transform, new(1, 1), new(1, 1), new(1, 1), new(-24, -18), new(92, 92));
        Image settingsBack = settings.AddComponent<Image>();
        settingsBack.Color = Cream;
        settingsBack.CornerRadius = 26;
        settingsBack.OutlineWidth = 5;
        settingsBack.OutlineColor = Caramel;
        settings.AddComponent<Button>();
        RectTransform gear = Rect("Icon", settings.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-18, -18));
        gear.AddComponent<Image>().Sprite = runtime.GetModule<UiModule>().IconSheet!.Get("Settings");
        // Keeps the icon out of pointer hit tests, so a press on it reaches the button underneath.
        gear.GetComponent<Image>()!.RaycastTarget = false;

        RectTransform quest = Rect("Quest", hud.Transform, new(1, 1), new(1, 1), new(1, 1), new(-24, -126), new(420, 84));
        Image questBack = quest.AddComponent<Image>();
        questBack.Color = new Color(1f, 1f, 1f, 0.85f);
        questBack.CornerRadius = 22;
        Label questText = Text("Task", quest.Transform, new(0, 0.5f), new(1, 1), "Serve <b>3</b> espressos <sprite index=[4]>", 30, Ink, UiAlignment.MiddleLeft);
        questText.Margins = new Vector4(20, 6, 12, 0);
        RectTransform barBack = Rect("BarBack", quest.Transform, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 12), new(-40, 18));
        Image barBackImage = barBack.AddComponent<Image>();
        barBackImage.Color = Color.FromBytes(230, 214, 196);
        barBackImage.CornerRadius = 9;
        RectTransform barFill = Rect("Fill", barBack.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Image fill = barFill.AddComponent<Image>();
        fill.Color = Mint;
        fill.CornerRadius = 9;
        // The fill rect covers the whole bar and FillAmount decides how much of it is drawn, so
        // progress changes without any resizing.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 2f / 3f;
    }

    /// <summary>
    /// Builds two panels next to each other on the middle canvas. Settings spans x 40 to 600 and
    /// the shop starts at 630, so widening one means moving the other. Localised texts are looked
    /// up once here and stored as plain strings.
    /// </summary>
    private void BuildPanels(UiTexture previewTexture)
    {
        Canvas canvas = NewCanvas("Screens", 20);
        UiFont english = fontOf("en");

        // Settings panel.
        RectTransform panel = Rect("SettingsPanel", canvas.Transform, new(0, 1), new(0, 1), new(0, 1), new(40, -140), new(560, 880));
        Image panelBack = panel.AddComponent<Image>();
        panelBack.Color = Cream;
        panelBack.CornerRadius = 36;
        panelBack.OutlineWidth = 6;
        panelBack.OutlineColor = Caramel;
        RectTransform header = Rect("Header", panel.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 110));
        Image headerBack = header.AddComponent<Image>();
        headerBack.Color = Caramel;
        headerBack.CornerRadius = 36;
        Label title = Text("Title", header.Transform, Vector2.Zero, Vector2.One, localization.Get("ui.settings"), 58, Color.White, UiAlignment.MiddleCenter);
        title.Material = titleLook;
        title.CharacterSpacing = 4;

        // Starts 30 below the 110-high header. Four rows of 84 with three gaps of 16 take 384 of
        // the 420 available, so a fifth row wouldn't fit.
        RectTransform rows = Rect("Rows", panel.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -140), new(-60, 420));
        VerticalLayoutGroup column = rows.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 16;
        column.ControlChildWidth = true;
        column.ChildForceExpandWidth = true;
        Toggle sound = MakeToggle(rows.Transform, "SoundToggle", 20, localization.Get("ui.sound"), true);
        Toggle music = MakeToggle(rows.Transform, "MusicToggle", 22, localization.Get("ui.music"), false);
        Toggle vibration = MakeToggle(rows.Transform, "VibrationToggle", 24, localization.Get("ui.vibration"), true);
        _ = (sound, music, vibration);
        LanguagesButton = MakeButton(rows.Transform, "LanguagesButton", localization.Get("ui.language") + "  " + localization.Get("ui.language_name"), Sky, 84);

        RectTransform previewFrame = Rect("PreviewFrame", panel.Transform, new(0, 0), new(0, 0), new(0, 0), new(30, 150), new(196, 196));
        Image frameBack = previewFrame.AddComponent<Image>();
        frameBack.Color = Color.FromBytes(60, 44, 36);
        frameBack.CornerRadius = 20;
        RectTransform previewRect = Rect("Preview", previewFrame.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-16, -16));
        Preview = previewRect.AddComponent<RawImage>();
        Preview.Texture = previewTexture;
        Preview.RaycastTarget = false;

        StatusLabel = Text("Status", panel.Transform, new(0, 0), new(0, 0), "Tap Play!", 30, Ink, UiAlignment.MiddleLeft);
        RectTransform statusRect = StatusLabel.RectTransform!;
        // Text returns a rect of zero size here because both anchors coincide, so pivot, position
        // and size are set by hand. The label runs from x 250 to 540, right of the preview frame
        // that ends at 226.
        statusRect.Pivot = Vector2.Zero;
        statusRect.AnchoredPosition = new Vector2(250, 270);
        statusRect.SizeDelta = new Vector2(290, 80);
        StatusLabel.WordWrap = true;
        _ = english;

        RectTransform buttons = Rect("Buttons", panel.Transform, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(-60, 96));
        HorizontalLayoutGroup buttonRow = buttons.AddComponent<HorizontalLayoutGroup>();
        buttonRow.Spacing = 20;
        buttonRow.ControlChildWidth = true;
        buttonRow.ChildForceExpandWidth = true;
        buttonRow.ControlChildHeight = true;
        buttonRow.ChildForceExpandHeight = true;
        PlayButton = MakeButton(buttons.Transform, "PlayButton", localization.Get("ui.play"), Mint, 96);
        MakeButton(buttons.Transform, "CloseButton", localization.Get("ui.close"), Coral, 96);

        // Shop list: a masked viewport, content sized by its vertical layout.
        RectTransform shop = Rect("Shop", canvas.Transform, new(0, 1), new(0, 1), new(0, 1), new(630, -140), new(430, 880));
        Image shopBack = shop.AddComponent<Image>();
        shopBack.Color = new Color(1f, 0.98f, 0.94f, 0.92f);
        shopBack.CornerRadius = 36;
        shopBack.OutlineWidth = 6;
        shopBack.OutlineColor = Caramel;
        Label shopTitle = Text("Title", shop.Transform, new(0, 1), new(1, 1), "Menu <sprite index=[15]>", 46, Ink, UiAlignment.MiddleCenter);
        shopTitle.RectTransform!.Pivot = new Vector2(0.5f, 1);
        shopTitle.RectTransform!.SizeDelta = new Vector2(0, 90);
        // Shrinking by 116 and moving down by 40 gives uneven insets: 58 + 40 = 98 at the top,
        // which clears the 90-high title, and 58 - 40 = 18 at the bottom, the same as on the
        // sides.
        RectTransform viewport = Rect("Viewport", shop.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, -40), new(-36, -116));
        // Invisible, but like the HUD background it gives drags something to land on, here in the
        // gaps between items.
        viewport.AddComponent<Image>().Color = Color.Clear;
        viewport.AddComponent<RectMask>();
        Shop = viewport.AddComponent<ScrollView>();
        Shop.Horizontal = false;
        // Pinned to the viewport's top edge with height 0, so it grows downwards once the fitter
        // below takes the height from the layout: 12 items of 96, 11 gaps of 12 and 12 of padding
        // make 1296, against a viewport 764 high.
        RectTransform content = Rect("Content", viewport.Transform, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 0));
        VerticalLayoutGroup list = content.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 12;
        list.Padding = new Vector4(0, 6, 0, 6);
        list.ControlChildWidth = true;
        list.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Shop.Content = content;
        string[] names = ["Coffee beans", "Milk", "Donut", "Espresso", "Cappuccino", "Happy guest", "Big tip", "Star barista", "Lock", "Bean bag", "Milk crate", "Donut box"];
        // Runs parallel to names: the loop indexes both by i, so a name added without an icon
        // would throw.
        int[] icons = [1, 2, 3, 4, 5, 6, 0, 15, 10, 1, 2, 3];
        for (int i = 0; i < names.Length; i++)
        {
            RectTransform item = Rect("Item" + i, content.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(0, 96));
            Image itemBack = item.AddComponent<Image>();
            itemBack.Color = i % 2 == 0 ? Color.FromBytes(255, 236, 214) : Color.FromBytes(250, 226, 200);
            itemBack.CornerRadius = 24;
            item.AddComponent<Button>();
            RectTransform icon = Rect("Icon", item.Transform, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(52, 0), new(76, 76));
            Image iconImage = icon.AddComponent<Image>();
            iconImage.Sprite = runtime.GetModule<UiModule>().IconSheet!.Get(icons[i]);
            iconImage.RaycastTarget = false;
            Label name = Text("Name", item.Transform, Vector2.Zero, Vector2.One, names[i], 30, Ink, UiAlignment.MiddleLeft);
            // Name and price both span the whole item and are kept apart by margins: 100 on the
            // left clears the icon, which ends at 90, and 120 on the right leaves room for the
            // price.
            name.Margins = new Vector4(100, 0, 120, 0);
            int price = (i + 1) * 35;
            Label cost = Text("Price", item.Transform, Vector2.Zero, Vector2.One, string.Create(CultureInfo.InvariantCulture, $"<color=#2e7d32>{price}</color> <sprite index=[0]>"), 30, Ink, UiAlignment.MiddleRight);
            cost.Margins = new Vector4(0, 0, 16, 0);
        }
    }

    /// <summary>
    /// Lists every known language with a sample in its own font, so fontOf must be able to supply
    /// all of these fonts beforehand. Works by switching the shared Localization from line to line.
    /// </summary>
    private void BuildLanguages()
    {
        Canvas canvas = NewCanvas("Popup", 30);
        LanguagesPopup = canvas.SceneObject;
        RectTransform dim = Rect("Dim", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        dim.AddComponent<Image>().Color = new Color(0.1f, 0.06f, 0.04f, 0.45f);
        RectTransform panel = Rect("Languages", canvas.Transform, new(0.04f, 0.05f), new(0.96f, 0.95f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Image back = panel.AddComponent<Image>();
        back.Color = Cream;
        back.CornerRadius = 40;
        back.OutlineWidth = 6;
        back.OutlineColor = Caramel;
        Label title = Text("Title", panel.Transform, new(0, 1), new(1, 1), localization.Get("ui.language"), 56, Color.White, UiAlignment.MiddleCenter);
        title.RectTransform!.Pivot = new Vector2(0.5f, 1);
        title.RectTransform!.SizeDelta = new Vector2(0, 100);
        title.Material = titleLook;
        RectTransform lines = Rect("Lines", panel.Transform, Vector2.Zero, Vector2.One, new(0.5f, 1), new(0, -100), new(-60, -130));
        VerticalLayoutGroup column = lines.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ControlChildWidth = true;
        // Row heights come from sharing out the space, so the 60 passed below is replaced and the
        // rows get thinner as languages are added.
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = true;
        foreach (string language in LocalizationTable.KnownLanguages)
        {
            // Must come before the Get calls in this pass, which read the currently selected
            // language.
            localization.SetLanguage(language);
            RectTransform line = Rect(language, lines.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(0, 60));
            Label key = Text("Key", line.Transform, new(0, 0), new(0, 1), language, 26, Caramel, UiAlignment.MiddleLeft);
            key.RectTransform!.Pivot = new Vector2(0, 0.5f);
            key.RectTransform!.SizeDelta = new Vector2(56, 0);
            Label sample = Text("Sample", line.Transform, Vector2.Zero, Vector2.One, localization.Get("ui.title") + " · " + localization.Get("ui.sample"), 29, Ink, UiAlignment.MiddleLeft);
            // Replaces the "en" font set by Text, so the sample is drawn with its own language's
            // font.
            sample.Font = fontOf(language);
            sample.Margins = new Vector4(62, 0, 0, 0);
        }

        // Selects English rather than the language that was current before, so later lookups are
        // in English.
        localization.SetLanguage("en");
        canvas.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the one panel that lives in the 3D scene. It doesn't use NewCanvas, because its size
    /// comes from WorldUnitsPerPixel and not from the window: 340 by 140 pixels at 0.005 make 1.7
    /// by 0.7 world units. At height 1.55 it hangs over the box that Program draws, whose top is at
    /// 0.9.
    /// </summary>
    private void BuildWorldPanel()
    {
        SceneObject root = runtime.CreateObject("OrderBubble");
        root.Transform.LocalPosition = new Vector3(0f, 1.55f, 0f);
        root.Transform.LocalRotation = GameMath.Euler(20f, 0f, 0f);
        WorldCanvas = root.AddComponent<Canvas>();
        WorldCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        WorldCanvas.WorldUnitsPerPixel = 0.005f;
        RectTransform rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(340, 140);
        Image back = root.AddComponent<Image>();
        back.Color = Cream;
        back.CornerRadius = 40;
        back.OutlineWidth = 6;
        back.OutlineColor = Caramel;
        RectTransform icon = Rect("Icon", root.Transform, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(70, 8), new(96, 96));
        icon.AddComponent<Image>().Sprite = runtime.GetModule<UiModule>().IconSheet!.Get("Espresso");
        Label order = Text("Order", root.Transform, Vector2.Zero, Vector2.One, "Espresso <b>2/3</b>", 38, Ink, UiAlignment.MiddleLeft);
        order.Margins = new Vector4(126, 16, 12, 40);
        // 190 wide and shifted 50 to the right, so the bar runs from x 125 to 315, under the text
        // and clear of the icon, which ends at 118.
        RectTransform barBack = Rect("BarBack", root.Transform, new(0, 0), new(1, 0), new(0.5f, 0), new(50, 22), new(-150, 22));
        Image barImage = barBack.AddComponent<Image>();
        barImage.Color = Color.FromBytes(230, 214, 196);
        barImage.CornerRadius = 11;
        RectTransform fill = Rect("Fill", barBack.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        WorldProgress = fill.AddComponent<Image>();
        WorldProgress.Color = Coral;
        WorldProgress.CornerRadius = 11;
        WorldProgress.Type = ImageType.Filled;
        WorldProgress.FillAmount = 2f / 3f;
    }

    /// <summary>
    /// Creates a screen canvas laid out in 1920 by 1080 units, with higher sort orders on top. A
    /// match of 0.5 weighs the width and height ratios equally: a 1280 by 720 window has 2/3 for
    /// both, so a 30-unit text comes out at 20 pixels.
    /// </summary>
    private Canvas NewCanvas(string name, int sortOrder)
    {
        SceneObject o = runtime.CreateObject(name);
        Canvas canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>
    /// Creates a rounded button with no listener; callers attach their own. The width of 200 is a
    /// starting value, as the layout groups it is used in set the width themselves.
    /// </summary>
    private Button MakeButton(Transform parent, string name, string text, Color color, float height)
    {
        RectTransform rect = Rect(name, parent, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(200, height));
        Image back = rect.AddComponent<Image>();
        back.Color = color;
        back.CornerRadius = height * 0.5f;
        Button button = rect.AddComponent<Button>();
        Label label = Text("Label", rect.Transform, Vector2.Zero, Vector2.One, text, 38, Color.White, UiAlignment.MiddleCenter);
        label.Material = new FontMaterial { OutlineWidth = 0.06f, OutlineColor = new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f) };
        label.WordWrap = false;
        return button;
    }

    /// <summary>
    /// Creates a row with an icon, a text and a check box. Its width is 0, so the parent has to be
    /// a layout group that controls child widths, as in BuildPanels.
    /// </summary>
    private Toggle MakeToggle(Transform parent, string name, int icon, string text, bool on)
    {
        RectTransform rect = Rect(name, parent, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(0, 84));
        Image back = rect.AddComponent<Image>();
        back.Color = Color.FromBytes(255, 236, 214);
        back.CornerRadius = 24;
        Toggle toggle = rect.AddComponent<Toggle>();
        RectTransform iconRect = Rect("Icon", rect.Transform, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(48, 0), new(64, 64));
        Image iconImage = iconRect.AddComponent<Image>();
        iconImage.Sprite = runtime.GetModule<UiModule>().IconSheet!.Get(icon);
        iconImage.RaycastTarget = false;
        Label label = Text("Label", rect.Transform, Vector2.Zero, Vector2.One, text, 34, Ink, UiAlignment.MiddleLeft);
        label.Margins = new Vector4(94, 0, 0, 0);
        RectTransform box = Rect("Box", rect.Transform, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-16, 0), new(60, 60));
        Image boxImage = box.AddComponent<Image>();
        boxImage.Color = Color.White;
        boxImage.CornerRadius = 16;
        boxImage.OutlineWidth = 4;
        boxImage.OutlineColor = Caramel;
        boxImage.RaycastTarget = false;
        RectTransform check = Rect("Check", box.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-6, -6));
        Image checkImage = check.AddComponent<Image>();
        checkImage.Sprite = runtime.GetModule<UiModule>().IconSheet!.Get("Check");
        checkImage.RaycastTarget = false;
        // Assigned before the state is set, so the initial value already has a check mark to show
        // or hide. Setting it without notification keeps the change event from firing during the
        // build.
        toggle.Checkmark = checkImage;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>
    /// Creates a label that exactly fills the area between its anchors. Where the anchors coincide
    /// on an axis the size there is 0, so callers set pivot and size afterwards, as for
    /// StatusLabel. The font is the English one until the caller replaces it.
    /// </summary>
    private Label Text(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, string text, float size, Color color, UiAlignment alignment)
    {
        RectTransform rect = Rect(name, parent, anchorMin, anchorMax, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Label label = rect.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Font = fontOf("en");
        return label;
    }

    /// <summary>
    /// Creates a child object and places it. On an axis where the anchors coincide, size is the
    /// extent itself; where they differ, it is added to the span between them: anchors 0 to 1 in a
    /// 560-wide parent with size -60 give 500.
    /// </summary>
    private RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        SceneObject o = runtime.CreateObject(name, parent);
        RectTransform rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
