/*
 * Tests the ItemsFilter value, which pairs a condition with an optional list of kinds and decides
 * whether a kind may pass. Kinds turns the text in the test rows into that list, since attributes
 * cannot hold one. The cases cover the answers of Allows, the states in which the filter refuses
 * to answer, what counts as empty, and the text form.
 */
using Beanstead.Items;

namespace Beanstead.Tests.Items;

public class ItemsFilterTests
{
    /// <summary>
    /// Null stays null, so rows can tell a missing list from an empty one. Other text is split at
    /// commas, trimmed and parsed by enum name: "Espresso, Milk" gives two kinds, and an unknown
    /// name throws.
    /// </summary>
    private static List<ItemType>? Kinds(string? kinds)
        => kinds is null ? null : [.. kinds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Enum.Parse<ItemType>)];

    /// <summary>
    /// A missing list acts like an empty one: IncludeOnly then allows nothing and IncludeAllExcept
    /// refuses nothing. Any is no wildcard here, as a list holding just Any does not let Espresso
    /// through.
    /// </summary>
    [Theory]
    [InlineData(ItemsFilterCondition.IncludeOnly, "Espresso, Milk", ItemType.Espresso, true)]
    [InlineData(ItemsFilterCondition.IncludeOnly, "Espresso, Milk", ItemType.CoffeeBean, false)]
    [InlineData(ItemsFilterCondition.IncludeOnly, "", ItemType.Espresso, false)]
    [InlineData(ItemsFilterCondition.IncludeOnly, null, ItemType.Espresso, false)]
    [InlineData(ItemsFilterCondition.IncludeOnly, "Any", ItemType.Espresso, false)]
    [InlineData(ItemsFilterCondition.IncludeAllExcept, "DollarCurrency", ItemType.DollarCurrency, false)]
    [InlineData(ItemsFilterCondition.IncludeAllExcept, "DollarCurrency", ItemType.Donut, true)]
    [InlineData(ItemsFilterCondition.IncludeAllExcept, "", ItemType.Cappuccino, true)]
    [InlineData(ItemsFilterCondition.IncludeAllExcept, null, ItemType.Cappuccino, true)]
    public void Allows_by_condition_and_list(ItemsFilterCondition condition, string? kinds, ItemType itemType, bool allowed)
        => Assert.Equal(allowed, new ItemsFilter(condition, Kinds(kinds)).Allows(itemType));

    /// <summary>
    /// Espresso is in the list, so only the condition can cause the refusal. The cast value 7 has
    /// no enum name and therefore appears as a number in the message.
    /// </summary>
    [Theory]
    [InlineData(ItemsFilterCondition.None, "Unknown items filter condition: None")]
    [InlineData((ItemsFilterCondition)7, "Unknown items filter condition: 7")]
    public void Allows_refuses_to_answer_without_a_known_condition(ItemsFilterCondition condition, string message)
    {
        var filter = new ItemsFilter(condition, [ItemType.Espresso]);

        var error = Assert.Throws<InvalidOperationException>(() => filter.Allows(ItemType.Espresso));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Both parts must be unset: a kind without a condition, or a condition without kinds, already
    /// makes the filter non-empty.
    /// </summary>
    [Theory]
    [InlineData(ItemsFilterCondition.None, null, true)]
    [InlineData(ItemsFilterCondition.None, "", true)]
    [InlineData(ItemsFilterCondition.None, "Milk", false)]
    [InlineData(ItemsFilterCondition.IncludeOnly, null, false)]
    [InlineData(ItemsFilterCondition.IncludeAllExcept, "", false)]
    public void Is_empty_only_without_condition_and_kinds(ItemsFilterCondition condition, string? kinds, bool isEmpty)
        => Assert.Equal(isEmpty, new ItemsFilter(condition, Kinds(kinds)).IsEmpty());

    [Fact]
    public void The_default_filter_is_empty()
        => Assert.True(default(ItemsFilter).IsEmpty());

    /// <summary>
    /// The condition is checked before the kind, so when both are None the message is about the
    /// condition.
    /// </summary>
    [Theory]
    [InlineData(ItemsFilterCondition.None, ItemType.Espresso, "Filter condition not set")]
    [InlineData(ItemsFilterCondition.None, ItemType.None, "Filter condition not set")]
    [InlineData(ItemsFilterCondition.IncludeOnly, ItemType.None, "Item type not set")]
    [InlineData(ItemsFilterCondition.IncludeAllExcept, ItemType.None, "Item type not set")]
    [InlineData(ItemsFilterCondition.IncludeOnly, ItemType.Espresso, null)]
    public void Check_filter_state(ItemsFilterCondition condition, ItemType itemType, string? message)
    {
        var filter = new ItemsFilter(condition, []);

        Exception? error = Record.Exception(() => filter.CheckFilterState(itemType));

        // A null message in the row means no exception is expected; error?.Message is then null as
        // well and the type check below is skipped.
        Assert.Equal(message, error?.Message);
        if (error is not null)
        {
            Assert.IsType<InvalidOperationException>(error);
        }
    }

    /// <summary>
    /// The condition, one space and the joined kinds make up the text, so a null list still leaves
    /// the trailing space in "None ".
    /// </summary>
    [Theory]
    [InlineData(ItemsFilterCondition.IncludeOnly, "Espresso, CoffeeBean", "IncludeOnly Espresso, CoffeeBean")]
    [InlineData(ItemsFilterCondition.IncludeAllExcept, "DollarCurrency", "IncludeAllExcept DollarCurrency")]
    [InlineData(ItemsFilterCondition.None, null, "None ")]
    public void Text_form_names_the_condition_and_the_kinds(ItemsFilterCondition condition, string? kinds, string text)
        => Assert.Equal(text, new ItemsFilter(condition, Kinds(kinds)).ToString());
}
