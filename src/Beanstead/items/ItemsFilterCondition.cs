/*
 * Tells ItemsFilter.Allows how to read its list; None makes it throw.
 */
namespace Beanstead.Items;

public enum ItemsFilterCondition
{
    None = 0,
    IncludeOnly = 1,
    IncludeAllExcept = 2,
}
