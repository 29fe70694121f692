namespace CommonComponent;

/// <summary>The kind of an account text typed at sign-in.</summary>
public enum eInputAccountFormat
{
    Mail = 0,
    PureNumber = 1,
    NumberWithPlus = 2,
    NotDefined = 3,
}
