namespace Beanstead.Services;

/// <summary>Languages the game can be shown in. Never renumber them.</summary>
public enum GameLanguage
{
    English = 0,
    Russian = 1,
    German = 2,
    French = 3,
    Italian = 4,
    Spanish = 5,
    Portuguese = 6,
    Turkish = 7,
    Korean = 8,
    Japanese = 9,
    Indonesian = 10,
    Thai = 11,
    Vietnamese = 12,
    Malay = 13,
}
