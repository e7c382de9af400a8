using Beanstead.Persistence;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>A page of outfits: an owned outfit on it can be put on the hero.</summary>
public class SkinsOutfitsTabPage : TabPage
{
    public override bool SelectCell(ShopItemId id)
    {
        if (!IsBought(id) || !Contains(id))
        {
            return false;
        }

        if (TryGetHero(out Entity hero) && PlayerSettingsService != null)
        {
            PlayerSettingsService.SettingsData.SelectedSkinId = id;
            PlayerSettingsService.SaveSettings();
            World!.GetPool<ChangeHeroSkinEvent>().Replace(hero, default);
            World.GetPool<ChangeHeroSkinEffectEvent>().Replace(hero, default);
        }

        UpdateView(id, animate: true);
        return true;
    }
}
