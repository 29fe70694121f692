namespace Brellis;

/// <summary>Language of an achievement's display texts; crosses to Java as its integer value.</summary>
public enum Locale
{
    US = 0,
    DE = 1,
    JP = 2,
    KR = 3,
    RU = 4,
    CN = 5,
    TW = 6,
    FR = 7,
}
