/*
 * Checks the text side of the UI: the localization table and its lookups, the fonts chosen for
 * each language, and the icon sheet. Some tests read the shipped files under
 * ContentPaths.Resources, so editing those files can fail them; others parse CSV given inline or
 * write broken files to a temporary folder. Log.Capture collects the warnings raised after it is
 * called, which is why it is opened before the calls whose warnings are checked. Parsing text
 * directly reports InvalidDataException, while loading from disk reports ContentException with the
 * file's name in front.
 */
using Engine.Logging;
using Engine.UI;

namespace Engine.Tests.UI;

public class LocalizationTests
{
    /// <summary>
    /// The key column and then all 14 languages, so tables built on it have a column for each; the
    /// order decides which value of a row belongs to which language.
    /// </summary>
    private const string Header = "key,en,ru,de,fr,it,es,pt,tr,kr,jp,id,th,vn,my";

    [Fact]
    public void TheShippedTableHasEveryKeyInEveryLanguage()
    {
        Localization localization = Localization.LoadFromResources(ContentPaths.Resources);
        Assert.Equal(LocalizationTable.KnownLanguages, localization.Table.Languages);
        foreach (string key in new[] { "ui.title", "ui.play", "ui.settings", "ui.sound", "ui.music", "ui.vibration", "ui.language", "ui.close", "ui.sample" })
        {
            var texts = new HashSet<string>();
            foreach (string language in LocalizationTable.KnownLanguages)
            {
                Assert.True(localization.Table.TryGet(key, language, out string text), $"{key} has no {language} text");
                // Form C keeps an accented letter as one code point where Unicode has one, which
                // matters because fonts are planned by code point.
                Assert.True(text.IsNormalized(System.Text.NormalizationForm.FormC));
                texts.Add(text);
            }

            // Some languages may share a word, so the 14 texts need not all differ; six distinct
            // ones are enough to pass.
            Assert.True(texts.Count > 5, $"{key} looks untranslated");
        }
    }

    [Theory]
    [InlineData("en", "ui.play", "Play")]
    [InlineData("ru", "ui.play", "Играть")]
    [InlineData("th", "ui.language", "ภาษา")]
    [InlineData("vn", "ui.close", "Đóng")]
    [InlineData("jp", "ui.settings", "設定")]
    public void LookUpsUseTheCurrentLanguage(string language, string key, string expected)
    {
        Localization localization = Localization.LoadFromResources(ContentPaths.Resources);
        Assert.True(localization.SetLanguage(language));
        Assert.Equal(expected, localization.Get(key));
    }

    [Fact]
    public void MissingTextsFallBackToEnglishThenToTheKeyAndWarnOnce()
    {
        using var capture = Log.Capture();
        // Only en and ru are filled in. An empty field counts as no text, which is what sends the
        // German lookup to English.
        var localization = new Localization(LocalizationTable.ParseCsv(Header + "\nhello,Hello,Привет,,,,,,,,,,,,\n"));
        localization.SetLanguage("de");
        Assert.Equal("Hello", localization.Get("hello"));
        Assert.Equal("Hello", localization.Get("hello"));
        Assert.Equal("missing.key", localization.Get("missing.key"));
        Assert.Equal("missing.key", localization.Get("missing.key"));
        localization.SetLanguage("ru");
        Assert.Equal("Привет", localization.Get("hello"));
        // Each failing lookup ran twice but is listed once, and the later Russian lookup adds
        // nothing because its text exists.
        Assert.Equal(
            ["Localization key hello has no de text; showing English", "Localization key missing.key is missing; showing the key"],
            capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AnUnknownLanguageIsRefusedAndTheCurrentOneKept()
    {
        using var capture = Log.Capture();
        // The values a to n fill the 14 languages in header order, so "my", the last column, holds
        // "n".
        var localization = new Localization(LocalizationTable.ParseCsv(Header + "\nk,a,b,c,d,e,f,g,h,i,j,k,l,m,n\n"));
        localization.SetLanguage("fr");
        var changes = new List<string>();
        // Subscribed after the switch to "fr", so the list holds only what the two later calls
        // raise: nothing for the refused "xx", one entry for "my".
        localization.LanguageChanged += changes.Add;
        Assert.False(localization.SetLanguage("xx"));
        Assert.Equal("fr", localization.CurrentLanguage);
        Assert.True(localization.SetLanguage("my"));
        Assert.Equal("n", localization.Get("k"));
        Assert.Equal(["my"], changes);
    }

    [Fact]
    public void QuotedFieldsHoldCommasQuotesAndLineBreaks()
    {
        // One input mixes the awkward cases: a leading byte order mark, both kinds of line ending,
        // doubled quotes, a line break inside quotes and a blank line between rows.
        string csv = "\uFEFFkey,en,ru\r\n"
            + "a,\"one, two\",\"say \"\"hi\"\"\"\r\n"
            + "b,\"line 1\nline 2\",x\r\n\r\n"
            + "c,plain,\n";
        using var capture = Log.Capture();
        LocalizationTable table = LocalizationTable.ParseCsv(csv);
        Assert.True(table.TryGet("a", "en", out string a));
        Assert.Equal("one, two", a);
        Assert.True(table.TryGet("a", "ru", out string quoted));
        Assert.Equal("say \"hi\"", quoted);
        Assert.True(table.TryGet("b", "en", out string multiline));
        Assert.Equal("line 1\nline 2", multiline);
        // The row for c ends in a comma, so its ru field is present but empty, and TryGet reports
        // that as not found.
        Assert.False(table.TryGet("c", "ru", out _));
        // The blank line adds no key, and the keys keep the order of the rows.
        Assert.Equal(["a", "b", "c"], table.Keys);
        // A missing language column is only a warning, unlike the faults in the next test, which
        // stop the parse.
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.Contains("no column for language de"));
    }

    [Theory]
    [InlineData("id,en\nk,v\n", "line 1: the header must start with \"key\"")]
    [InlineData("key,en,xx\nk,v,w\n", "line 1: column 3 \"xx\" is not a language key")]
    [InlineData("key,en,en\nk,v,w\n", "line 1: language \"en\" has two columns")]
    [InlineData("key,en\nk,v\nk,w\n", "line 3: key \"k\" appears twice")]
    [InlineData("key,en\nk,v,extra\n", "line 2: expected 2 fields, found 3")]
    [InlineData("key,en\nk,\"open\n", "line 2: a quoted field is never closed")]
    [InlineData("key,en\nk,a\"b\n", "line 2: a quote inside an unquoted field")]
    public void ABrokenTableFailsLoudlyWithTheLine(string csv, string expected)
    {
        using var capture = Log.Capture();
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => LocalizationTable.ParseCsv(csv));
        Assert.Equal("Localization.csv " + expected, error.Message);
    }
}

public class FontAndIconTests
{
    [Fact]
    public void EachLanguageLoadsOnlyItsCharactersFromTheFirstFaceThatHasThem()
    {
        FontLibrary fonts = FontLibrary.Load(Path.Combine(ContentPaths.Resources, "Fonts", "fonts.json"));
        Localization localization = Localization.LoadFromResources(ContentPaths.Resources);
        // Opened after both loads, so the check for no warnings at the end covers planning alone.
        using var capture = Log.Capture();
        foreach (string language in LocalizationTable.KnownLanguages)
        {
            SortedSet<int> needed = FontLibrary.GatherCodepoints(localization.Table.TextsOf(language));
            FontPlan plan = fonts.Plan(language, needed);
            Assert.Empty(plan.Missing);
            // With nothing missing, equal totals mean that a character found in several faces is
            // loaded from one of them, not from each.
            Assert.Equal(needed.Count, plan.Faces.Sum(f => f.Codepoints.Length));
        }

        FontPlan thai = fonts.Plan("th", FontLibrary.GatherCodepoints(localization.Table.TextsOf("th")));
        Assert.EndsWith("NotoSansThai-Bold.ttf", thai.Faces[0].Path);
        // 0x0E48 is a Thai tone mark, a combining character that has to come from the same face as
        // the letters it sits on.
        Assert.Contains(0x0E48, thai.Faces[0].Codepoints);
        Assert.DoesNotContain('A', thai.Faces[0].Codepoints);
        Assert.Contains(thai.Faces, f => f.Path.EndsWith("Comfortaa-Bold.ttf") && f.Codepoints.Contains('A'));

        FontPlan japanese = fonts.Plan("jp", FontLibrary.GatherCodepoints(localization.Table.TextsOf("jp")));
        // The face holds thousands of characters; only the few hundred the texts use are loaded.
        Assert.True(japanese.Faces[0].Codepoints.Length < 1000, "only the characters in use are loaded");
        Assert.Empty(capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void FaceMetricsAndCoverageAreReadFromTheFiles()
    {
        OpenTypeInfo comfortaa = OpenTypeInfo.Load(Path.Combine(ContentPaths.Resources, "Fonts", "Comfortaa-Bold.ttf"));
        OpenTypeInfo mplus = OpenTypeInfo.Load(Path.Combine(ContentPaths.Resources, "Fonts", "Mplus1-Bold.otf"));
        // The letters probe plain Latin, Vietnamese and Thai; the missing Thai letter shows why
        // that language needs a face of its own.
        Assert.True(comfortaa.Covers('A') && comfortaa.Covers('ệ') && !comfortaa.Covers('ก'));
        Assert.True(mplus.Covers('あ') && mplus.Covers('設'));
        Assert.True(comfortaa.AscentEm > 0.5f && comfortaa.DescentEm > 0f);
        Assert.True(comfortaa.PixelHeightForEm(100) > 100);
    }

    [Fact]
    public void TheIconSheetLooksUpCellsByIndexAndName()
    {
        SpriteSheet sheet = SpriteSheet.Load(Path.Combine(ContentPaths.Resources, "UI", "icons.json"));
        Assert.Equal("DollarCurrency", sheet.Get(0)!.Name);
        Assert.Equal(new UiRect(0, 0, 128, 128), sheet.Get(0)!.PixelRect);
        // Cells are 128 pixels square, eight to a row and numbered from the top left: column 3 of
        // row 1 gives index 1 * 8 + 3 = 11.
        Assert.Equal(new UiRect(128 * 3, 128, 128, 128), sheet.Get("ArrowUp")!.PixelRect);
        Assert.Equal(11, sheet.Get("ArrowUp")!.Index);
        // A 1024 by 640 sheet has room for 40 cells, so 33 lies inside the image but has no icon;
        // the answer is null, not an exception.
        Assert.Null(sheet.Get(33));
        Assert.Null(sheet.Get("Nope"));
        Assert.Equal(1024, sheet.Texture.Width);
        Assert.Equal(640, sheet.Texture.Height);
    }

    /// <summary>
    /// Each row gives a file, its JSON and the exact error. Font paths are quoted as written, but
    /// the image path is taken from the UI folder first: one ".." cancels "UI", so
    /// "../../../icons.png" is reported as "../../icons.png".
    /// </summary>
    public static TheoryData<string, string, string> PathsOutside => new()
    {
        { "Fonts/fonts.json", """{ "languages": { "en": ["Fonts/Comfortaa-Bold.ttf"], "de": ["Fonts/Ok.ttf", "../../elsewhere.ttf"] } }""", "content/Resources/Fonts/fonts.json: field languages.de[1]: Resource path \"../../elsewhere.ttf\" has an empty or \"..\" segment" },
        { "Fonts/fonts.json", """{ "languages": { "en": ["/usr/share/fonts/x.ttf"] } }""", "content/Resources/Fonts/fonts.json: field languages.en[0]: Resource path \"/usr/share/fonts/x.ttf\" is not a relative path" },
        { "UI/icons.json", """{ "image": "../../../icons.png", "cellSize": 128, "columns": 8, "rows": 4, "icons": [] }""", "content/Resources/UI/icons.json: field image: Resource path \"../../icons.png\" has an empty or \"..\" segment" },
    };

    [Theory]
    [MemberData(nameof(PathsOutside))]
    public void FontAndIconPathsMustStayInsideTheContentFolder(string file, string json, string expected)
    {
        // A fresh GUID keeps runs apart, and the "content" folder below it supplies the start of
        // the path that the messages show.
        string root = Path.Combine(Path.GetTempPath(), "beanstead-fonts-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(root, "content", "Resources", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The JSON is the only file written. The fonts and images it names do not exist here, so
        // the path error has to be the one that surfaces.
        File.WriteAllText(path, json);
        try
        {
            Engine.Content.ContentException error = Assert.Throws<Engine.Content.ContentException>(() =>
            {
                if (file.StartsWith("Fonts", StringComparison.Ordinal))
                {
                    FontLibrary.Load(path);
                }
                else
                {
                    SpriteSheet.Load(path);
                }
            });
            Assert.Equal(expected, error.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so no temporary folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ABrokenOrMissingTableFileIsAContentErrorNamingTheFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "beanstead-table-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "Localization.csv");
            File.WriteAllText(path, "key,en\nk,\"open\n");
            // The second argument is the name shown in the error, which keeps the temporary path
            // out of the message.
            Engine.Content.ContentException broken = Assert.Throws<Engine.Content.ContentException>(() => LocalizationTable.Load(path, "content/Resources/Localization.csv"));
            Assert.Equal("content/Resources/Localization.csv: line 2: a quoted field is never closed", broken.Message);

            // The folder "none" is never created, so this reaches the missing-file case.
            Engine.Content.ContentException missing = Assert.Throws<Engine.Content.ContentException>(() => Localization.LoadFromResources(Path.Combine(folder, "none")));
            Assert.Equal("Localization.csv: file not found", missing.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
