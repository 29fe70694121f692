namespace CommonComponent;

/// <summary>The result of one account operation: a <see cref="SocialResult"/> code, a message and a payload.</summary>
public class AccountBaseResult
{
    public static readonly string _DefaultLoginError = "Unknow SignIn error, please try later.";
    public static readonly string _DefaultProfileError = "Could not get your profile, please try later.";
    public static readonly string _DefaultPublicIdError = "Could not get your public id, please try later.";
    public static readonly string _DefaultRefreshError = "Could not refresh token, please try later.";
    public static readonly string _DefaultOrgInfoError = "Could not get your orginazation info, please try later.";
    public static readonly string _DefaultNoBrellisUserError = "Brellis user is not signin.";
    public static readonly string _DefaultPhoneNumberError = "Please check the phone number...";

    public object? m_ResultObj;

    public int nResultCode { get; set; }

    public string? szMsg { get; set; }

    /// <summary>The service answered and refused the request (HTTP 4xx): the same request again is refused again.</summary>
    public bool IsRefusal { get; set; }

    public object? GetResultObject() => m_ResultObj;

    public void SetResultObj(object? oResult) => m_ResultObj = oResult;
}
