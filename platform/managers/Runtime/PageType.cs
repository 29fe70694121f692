namespace Orvo.Halyard.Apis;

/// <summary>The runtime pages a show-page URI can open.</summary>
public enum PageType
{
    Default = 0,
    AccountProfile = 1,
    Perpetua = 2,
    MyPayment = 3,
    StoreAppDetail = 4,
    SubscriptionHome = 5,
    SubscriptionPay = 6,
    Wallet = 7,
    Redeem = 8,
}
