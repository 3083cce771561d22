namespace OstraSDK;

/// <summary>The envelope's answer codes. The client only tells <see cref="Success"/> from the rest; unknown values pass through.</summary>
public enum ReqCode
{
    Success = 0,
    ParameterError = 10000,
    ServerError = 10001,
    NotLoggedIn = 10002,
    NoPermission = 10003,
    UserExist = 10004,
    SignError = 10009,
    RequestTimedOut = 10010,
    InvitationCodeExist = 10013,
    ProductNotFound = 10015,
    InsufficientBalance = 10016,
    InvitationCodeValid = 10017,
    RequestTooFast = 10018,
    DataVerificationFailedNotThrough = 10019,
    Received = 10020,
    DataVerificationFailedNotUse = 10021,
    ExceedsDailyLimit = 10022,
    Warn = 10023,
    BeenLocked = 10024,
}
