namespace Shimmora.Servers.Rewards;

/// <summary>The texts of the coupon and event protocols as the clients send and read them.</summary>
public static class RewardProtocol
{
    public const string UserPath = "/morvexCoupon/init/excuteGenerateUser.ctv";
    public const string CheckPath = "/morvexCoupon/couponUs/excuteChkCoupon.ctv";
    public const string UsePath = "/morvexCoupon/couponUs/excuteUseCoupon.ctv";
    public const string ConfirmPath = "/morvexCoupon/couponUs/excuteUseCouponConf.ctv";

    public const string EventListPath = "/morvexEventNew/evt/excuteGetEvt.ctv";
    public const string EventConfirmPath = "/morvexEventNew/evt/excuteConfEvtOne.ctv";

    /// <summary>Form of every time of a coupon's window and an event's period (server local time).</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Coupon replies: a user id issued, a use accepted, a use confirmed.</summary>
    public const string Yes = "Y";

    /// <summary>Check: the code may be used; it is limited to one use per user and this user has not used it.</summary>
    public const string NotUsedCoupon = "NUC";

    /// <summary>Check: the code may be used; it has a limit in all and uses are left.</summary>
    public const string CanBeUsed = "CTBU";

    /// <summary>No coupon of this app has the code.</summary>
    public const string NoSuchCoupon = "CNF";

    /// <summary>This user has used the code already.</summary>
    public const string AlreadyUsed = "CAU";

    /// <summary>The code's uses in all are used up.</summary>
    public const string UsedUp = "CLE";

    /// <summary>The code is outside its validity window (expired, or not yet valid).</summary>
    public const string OutOfPeriod = "CEX";

    /// <summary>No user of this app has the id.</summary>
    public const string NoSuchUser = "UNF";

    /// <summary>Confirm: this user has no use of the code to confirm.</summary>
    public const string NotUsed = "CNU";

    /// <summary>Event replies: success.</summary>
    public const string EventOk = "310000";

    /// <summary>Event replies: no user of this app has the id.</summary>
    public const string EventNoSuchUser = "310100";

    /// <summary>Event confirmation: no event of this app has the id.</summary>
    public const string EventNoSuchEvent = "310200";

    /// <summary>Event confirmation: the event is not running now.</summary>
    public const string EventNotRunning = "310300";

    /// <summary>Reward kinds the game knows: 0 gold; others are item rewards.</summary>
    public const int GoldKind = 0;
}
