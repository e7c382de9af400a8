/*
 * Builds a small content folder, runs AuthoredTexts.Gather over it once and compares the whole
 * list, so a text that slips in fails the test just as a lost one does.
 */
using Engine.Tests.Content;
using Engine.UI;

namespace Engine.Tests.UI;

public class AuthoredTextsTests
{
    [Fact]
    public void The_texts_written_into_build_scenes_and_templates_are_gathered_once_each_and_nothing_else_is()
    {
        using var content = new TempContent("Test/Level", "Test/Missing");
        content.Scene("Level", """
            {"name": "Sign", "components": [{"type": "Label", "fields": {"Text": "NEXT CAF\u00c9", "Name": "not a text"}}],
             "children": [{"name": "Price", "components": [{"type": "Label", "fields": {"Text": "<sprite index=[0]> 20"}}]},
                          {"name": "Empty", "components": [{"type": "Label", "fields": {"Text": ""}}]}]}
            """);
        content.Scene("NotBuilt", """{"name": "Hidden", "components": [{"type": "Label", "fields": {"Text": "Only in a scene nobody builds"}}]}""");
        content.Write("Resources/Prefabs/Ui/Cell.template.json", """
            // a comment, as content files may have
            {"root": {"name": "Cell", "components": [{"type": "Label", "fields": {"Text": "NEXT CAFÉ"}}, {"type": "Label", "fields": {"Text": "Take it"}}]}}
            """);
        // The JSON stops in mid-object; the text read before the break must still come out.
        content.Write("Resources/Prefabs/Ui/Broken.template.json", """{"root": {"components": [{"fields": {"Text": "Kept before the break" """);
        content.Write("Resources/Config/Prices.asset.json", """{"Text": "a configuration asset, not a label"}""");

        IReadOnlyList<string> texts = AuthoredTexts.Gather(content.Library());

        // The expected order is sorted by character code, not by where the texts were found.
        Assert.Equal(["<sprite index=[0]> 20", "Kept before the break", "NEXT CAFÉ", "Take it"], texts);
    }
}
