namespace Beanstead.Customers;

/// <summary>How a waiting customer feels; the tip and the colour of the paid sum follow it.</summary>
public enum OrderMood
{
    None = 0,
    Happy = 1,
    Neutral = 2,
    Unhappy = 3,
    Angry = 4,
}
