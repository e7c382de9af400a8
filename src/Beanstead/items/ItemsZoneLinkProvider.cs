/*
 * Supplies an ItemsZoneLink component for an entity, using only inherited provider behaviour.
 */
using Library.Binding;

namespace Beanstead.Items;

public sealed class ItemsZoneLinkProvider : EcsComponentProvider<ItemsZoneLink>
{
}
