namespace Beanstead.Ui;

/// <summary>Skins-shop items. Settings store the values and use the names as map keys: never change either.</summary>
public enum ShopItemId
{
    None = 0,
    SkinPoppy = 1,
    SkinPumpkin = 2,
    SkinCardMan = 20,
    SkinCock = 21,
    SkinGirl = 22,
    SkinGirlInRed = 23,
    SkinIndia = 24,
    SkinManInBlack = 25,
    SkinManRaven = 26,
    SkinSparrow = 27,
}
