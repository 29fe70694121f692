namespace CommonComponent;

/// <summary>Body kind of a POST.</summary>
public enum eRestAPIContent
{
    Jason = 0,
    FormUrlEnocded = 1,
}
