namespace CommonComponent;

/// <summary>The one callback of every account operation; called at most once, after the operation's work.</summary>
public delegate void AccountHelperCallBack(AccountBaseResult result);
