using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Pays one video towards an outfit; goes with a rewarded-video request on the same entity.</summary>
public struct ShopItemByAds
{
    public ShopItemId ShopItemId;
}

/// <summary>The answer to <see cref="ShopItemByAds"/>: the entity lives one more frame with it, then goes.</summary>
public struct ShopItemByAdsProcessedEvent
{
    public bool IsSuccessfully;
}

/// <summary>Cash for a watched video; goes with a rewarded-video request on the same entity.</summary>
public struct ExtraItems
{
    public Entity IssuerEntity;
    public Entity ReceiverEntity;
    public ItemType ItemsType;
    public int ItemsCount;
}

/// <summary>The answer to <see cref="ExtraItems"/>: the entity lives one more frame with it, then goes.</summary>
public struct ExtraItemsProcessedEvent
{
    public bool IsSuccessfully;
}

/// <summary>On the hero: put on the selected outfit.</summary>
public struct ChangeHeroSkinEvent
{
}

/// <summary>On the hero: show the puff of a change of outfit.</summary>
public struct ChangeHeroSkinEffectEvent
{
}

/// <summary>The entity of a shop page, the issuer of its requests.</summary>
public struct UiTabPage
{
}
