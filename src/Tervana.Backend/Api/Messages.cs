namespace Tervana.Backend.Api;

/// <summary>What a parent reads in the app's warning tip. Short: the tip shows for about a second.</summary>
internal static class Messages
{
    public const string Ok = "成功";

    public const string PhoneInvalid = "手机号格式不正确，请输入11位手机号码";
    public const string SmsTypeInvalid = "验证码用途不正确";
    public const string SendTooOften = "验证码发送太频繁，请{0}秒后再试";
    public const string SmsSendFailed = "短信发送失败，请稍后再试";
    public const string SmsPhoneDailyCap = "该手机号今天获取验证码的次数已达上限，请明天再试";
    public const string SmsAddressCap = "获取验证码太频繁，请一小时后再试";
    public const string SmsBudgetSpent = "短信服务繁忙，请稍后再试";

    public const string CodeEmpty = "请输入验证码";
    public const string CodeNotRequested = "请先获取验证码";
    public const string CodeInvalid = "验证码无效，请重新获取";
    public const string CodeOtherPurpose = "该验证码不能用于此操作，请重新获取";
    public const string CodeUsed = "验证码已使用，请重新获取";
    public const string CodeExpired = "验证码已过期，请重新获取";
    public const string CodeWrong = "验证码错误，还可以再试{0}次";
    public const string CodeTooManyTries = "验证码错误次数过多，请重新获取";
    /// <summary>A wrong code sent without its smsId: the code keeps its tries, so no count of them is given.</summary>
    public const string CodeWrongRetry = "验证码错误，请重新输入";
    public const string CodeGuessesSpent = "验证码输入错误次数过多，请稍后再试";

    public const string PhoneNotRegistered = "该手机号还没有注册，请先用验证码登录";
    public const string AccountMissing = "该手机号没有注册账号";
    public const string NoPasswordSet = "该账号还没有设置密码，请用验证码登录或设置密码";
    public const string PasswordWrong = "密码错误，请重新输入";
    public const string PasswordEmpty = "请输入密码";
    public const string PasswordLength = "密码长度需为6到32位";
    public const string PasswordCommon = "这个密码太常见，容易被猜中，请换一个";
    public const string PasswordPattern = "密码不能是同一个字符或连续数字，请换一个";
    public const string LoginLocked = "密码错误次数过多，请{0}分钟后再试，或用验证码登录";
    public const string LoginWait = "尝试太频繁，请{0}秒后再试";
    public const string LoginFlood = "登录请求太频繁，请稍后再试";
    /// <summary>The client's address (maybe shared with many) is slowed down; the account itself is not locked.</summary>
    public const string AddressBusy = "该网络尝试次数过多，请稍后再试";
    public const string SmsNetworkCap = "该网络获取验证码太频繁，请稍后再试";
    public const string TagsTooLong = "标签内容过长";

    /// <summary>
    /// Travels with HTTP 401 through Reply.Unauthorized, unlike refusals made by Reply.Refuse,
    /// which go out as HTTP 200 with code 500.
    /// </summary>
    public const string Unauthorized = "登录已失效，请重新登录";
    public const string Frozen = "账号已被冻结，请联系客服";

    /// <summary>
    /// Sent with HTTP 200 when the body does not parse or its root is not an object, but with 400
    /// when reading it fails.
    /// </summary>
    public const string BadJson = "请求格式不正确";
    public const string BadContentType = "请求格式不正确，请使用JSON";
    /// <summary>
    /// {0} is the JSON name: a login body without "pwd" yields "请求缺少参数：pwd".
    /// </summary>
    public const string MissingMember = "请求缺少参数：{0}";
    /// <summary>
    /// Covers a member that is an array, object or boolean; numbers pass as their raw text and null
    /// as "".
    /// </summary>
    public const string BadMember = "参数格式不正确：{0}";
    public const string BodyTooLarge = "请求内容过大";
    public const string Busy = "服务器繁忙，请稍后再试";
    public const string ServerError = "服务器开小差了，请稍后再试";
    public const string StoreUnavailable = "服务暂时不可用，请稍后再试";
}
