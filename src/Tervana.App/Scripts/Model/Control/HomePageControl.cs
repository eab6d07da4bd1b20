namespace Tervana.App.Scripts.Model.Control;

/// <summary>
/// The home scene's controller: sends the home, tag, password, code and deletion requests and routes on their
/// replies; refreshes the screens when the home data arrives. Screens validate before they call.
/// </summary>
public sealed class HomePageControl : MonoSingleton<HomePageControl>
{
    public const string HomeLabel = "首页信息\n";
    public const string AddTagsLabel = "添加标签\n";
    public const string DeleteUserLabel = "账号登录\n";
    public const string ChangePasswordLabel = "账号登录\n";
    public const string SendSmsLabel = "发送验证码\n";
    public const string ReportLabel = "举报留言\n";
    public const string LogoutLabel = "退出登录\n";

    /// <summary>Waits between fetching the home data again while the backend cannot be reached: growing, then steady.</summary>
    public static readonly float[] HomeRetryDelays = [3f, 6f, 12f, 30f];

    public HomePage? HomePage;
    public HomeTrain? HomeTrain;
    public HomeUser? HomeUser;
    public HomeTypeSelect? HomeTypeSelect;
    public HomeBottomStatusBar? HomeBottomStatusBar;
    /// <summary>The send-code button whose label counts down once a code was sent.</summary>
    public UiButton? _butSendCode;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A game can be left through the training overlay while its pause or game-over panel holds the clock
        // at 0; the home scene's timed waits (tips, countdown, the training tab's return) need it running.
        GameTime.TimeScale = 1f;
    }

    protected override void OnFirstFrame() => PostRegistered();

    // ------------------------------------------------------------ home data

    public void PostRegistered() => Post(HomeLabel, HttpsConfig.Home, null, HomeSuccess, HomeFail);

    private Routine? _homeRetry;
    private int _homeRetries;

    public void HomeSuccess(string obj)
    {
        _homeRetries = 0;
        if (Singleton<HomePageManager>.GetInstance().HomePageInit(obj)) InitHomePagePanel();
        // The backend answers: the doctor's plan may be newer, and queued training rows can go now.
        DoctorPlan.Fetch(() => { if (Owner.IsLive()) InitHomePagePanel(); });
        RecordSync.Instance?.SyncSoon();
        AcuitySync.Instance?.SyncSoon();
    }

    public void HomeFail(HttpFromConfig config)
    {
        GameLog.Info(config.Log ?? "");
        // A backend that is down (or a proxy in front of it failing) may come back: ask again, without a tip
        // each time, for as long as the home scene is open. A refusal by the backend itself is final.
        bool unreachable = config.Outcome == Tervana.Engine.Net.WebRequestResult.ConnectionError
                           || (config.Outcome == Tervana.Engine.Net.WebRequestResult.ProtocolError && config.ResponseCode >= 500);
        if (unreachable && Owner.IsLive() && (_homeRetry == null || !_homeRetry.IsRunning)) _homeRetry = StartRoutine(RetryHome());
    }

    private System.Collections.IEnumerator RetryHome()
    {
        yield return Wait.Seconds(HomeRetryDelays[Math.Min(_homeRetries, HomeRetryDelays.Length - 1)]);
        _homeRetries++;
        Post(HomeLabel, HttpsConfig.Home, null, HomeSuccess, HomeFail, quiet: true);
    }

    public void InitHomePagePanel()
    {
        HomePage?.InitHomePagePanel();
        HomeTrain?.InitHomeTrainPanel();
        HomeUser?.InitHomeUserPanel();
        HomeTypeSelect?.InitTypeChoice();
        HomeBottomStatusBar?.InitToggleTrainSet();
    }

    // ------------------------------------------------------------ tags

    public void PostAddTags(HttpsConfig.AddTagsBody body) => Post(AddTagsLabel, HttpsConfig.AddTags, body, AddTagsSuccess, AddTagsFail);

    public void AddTagsSuccess(string obj)
    {
        Warn(GameConst.HomeUserAddTagSuccess);
        HomeTypeSelect?.ButtonCloseObj();
        HomeUser?.InitHomeUserPanel();
    }

    /// <summary>Runs before the request runner's own tip, so this tip is the one the user sees.</summary>
    public void AddTagsFail(HttpFromConfig config)
    {
        Warn(GameConst.HomeUserAddTagFail);
        HomeTypeSelect?.ButtonCloseObj();
        HomeUser?.InitHomeUserPanel();
    }

    // ------------------------------------------------------------ report message

    /// <summary>Sends a report; <paramref name="accepted"/> runs once the backend has stored it.</summary>
    public void PostReport(HttpsConfig.ReportBody body, Action accepted) =>
        Post(ReportLabel, HttpsConfig.Report, body, _ => accepted(), ReportFail);

    public void ReportFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");

    // ------------------------------------------------------------ account

    public void PostDeleteUser(HttpsConfig.DeleteUserBody body) => Post(DeleteUserLabel, HttpsConfig.DeleteUser, body, DeleteUserSuccess, DeleteUserFail);

    public void DeleteUserSuccess(string obj)
    {
        LocalCodeBanner.CodeUsed();
        // The account is gone: so are the values this device kept for it, and its training record, as the
        // deletion panel promises.
        if (AccountPrefs.Account is { } phone)
        {
            AccountPrefs.RemoveAccount(phone);
            TrainingRecord.Log.RemoveAccount(phone);
        }
        SignedOut();
    }

    public void DeleteUserFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");

    public void PostChangePassword(HttpsConfig.ChangePasswordBody body) =>
        Post(ChangePasswordLabel, HttpsConfig.ChangePassword, body, ChangePasswordSuccess, ChangePasswordFail);

    public void ChangePasswordSuccess(string obj)
    {
        // The server keeps the session that made the change; this device is leaving it.
        PostLogout();
        SignedOut();
    }

    public void ChangePasswordFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");

    private static void SignedOut()
    {
        Singleton<LoginRegistManager>.GetInstance().DeleteMyUserInfoGameStatic();
        UtilityTool.ScenesUtility.LoadScene("LoginRegist", false);
    }

    /// <summary>
    /// Ends this device's session on the server. The token header is set as the request is built, so the
    /// caller may sign out locally right after; offline, the failure is only logged.
    /// </summary>
    public void PostLogout() => Post(LogoutLabel, HttpsConfig.Logout, null, _ => { }, config => GameLog.Info(config.Log ?? ""), quiet: true);

    public void PostSendSms(HttpsConfig.SendSmsBody body) => Post(SendSmsLabel, HttpsConfig.SendSms, body, SendSmsSuccess, SendSmsFail);

    public void SendSmsSuccess(string obj)
    {
        Singleton<LoginRegistManager>.GetInstance().SendSmsInit(obj);
        if (_butSendCode.IsLive()) CodeCountdown(_butSendCode!);
    }

    public void SendSmsFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");

    /// <summary>Starts the countdown on this controller, so it ends when the home scene is left.</summary>
    public void CodeCountdown(UiButton but) =>
        StartRoutine(UtilityTool.UIUtility.CodeCountdown(but, but.Owner.GetInChildren<UiText>(true)));

    public void SetSendCodeBut(UiButton but) => _butSendCode = but;

    /// <summary>
    /// The eye toggle of a password field: masked entry becomes plain entry and back. The field is switched
    /// off and on to redraw it, and gets back the focus that switching it off took, so typing goes on.
    /// </summary>
    public void SetInputFieldPassword(UiInputField input)
    {
        bool focused = input.IsFocused;
        input.Owner.SetActive(false);
        input.ContentType = input.ContentType == InputContentType.Password ? InputContentType.EmailAddress : InputContentType.Password;
        input.Owner.SetActive(true);
        if (focused) input.ActivateInputField();
    }

    public void OpenObject(SceneObject go)
    {
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.OpenObject(go);
    }

    public void CloseObject(SceneObject go)
    {
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.CloseObject(go);
    }

    // ------------------------------------------------------------ plumbing

    /// <summary>Paths with a request on the way that a tap sent: a second tap before it ends sends nothing.</summary>
    private readonly HashSet<string> _inFlight = new();

    private void Post(string label, string path, object? body, Action<string> success, Action<HttpFromConfig> fail, bool quiet = false)
    {
        // One tap, one action: a double tap on a button must not, say, delete twice or change a password twice.
        if (!quiet && !_inFlight.Add(path)) return;
        var config = new HttpFromConfig
        {
            Name = label,
            Url = HttpsConfig.FormUrl + path,
            PostData = body == null ? "" : Tervana.Engine.Json.JsonRecord.ToJson(body),
            Quiet = quiet,
        };
        if (!quiet) config.Ended += _ => _inFlight.Remove(path);
        config.Fail += fail;
        config.JsonSuccess += success;
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        if (runner.IsLive()) runner!.JsonPost(config);
        else _inFlight.Remove(path);
    }

    private static void Warn(string tip)
    {
        var overlay = MonoSingleton<GlobalCanvas>.Instance;
        if (overlay.IsLive()) overlay!.OpenWarning(tip);
    }
}
