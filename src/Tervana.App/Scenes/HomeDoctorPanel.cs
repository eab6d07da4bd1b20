/*
 * Lays out the doctors dialog and runs the requests behind it. DoctorsPanel builds the labels and
 * buttons once and hands those that change later to a HomeDoctors behaviour on the same panel.
 * Opening the panel draws the list already held and asks the backend for a new one. Refresh,
 * ButtonCreateCode and ButtonRemove go through Post, which lets one request per path run at a time
 * and turns failures into the status line. Replies arrive later through callbacks; Doctors is the
 * state they share, and Show copies it into the rows.
 */
using System.Globalization;
using System.Text.Json;

namespace Tervana.App.Scenes;

/// <summary>The user centre's "我的医生" panel: a share code for the child's eye doctor, and the doctors linked.</summary>
public static partial class HomePageScene
{
    private static SceneObject DoctorsPanel(SceneObject root, HomePageControl control)
    {
        var (panel, card) = Dialog(root, control, "PanelDoctors", "我的医生", 1240, HomeArt.EyeOpen, Theme.Secondary);
        var view = panel.Add(new HomeDoctors());
        var intro = UiKit.Label(card, "Hint", "把分享码告诉孩子的眼科医生：医生登录医生工作台后输入，就能看到训练记录，并为孩子调整训练计划。",
            Theme.MinTextSize, Theme.TextSoft);
        intro.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 120), new Vector2(0, -130));

        var codeBox = UiKit.Panel(card, "CodeBox", Theme.Field, 36);
        codeBox.RaycastTarget = false;
        codeBox.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 200), new Vector2(0, -270));
        view.Code = UiKit.Label(codeBox.Owner, "TextShareCode", "", Theme.HeadingSize + 24, Theme.Secondary, bold: true);
        view.Code.Owner.Fill(20, 60, 20, 10);
        view.CodeNote = UiKit.Label(codeBox.Owner, "TextShareCodeNote", "还没有分享码", Theme.MinTextSize, Theme.TextSoft);
        view.CodeNote.Owner.Place(new Vector2(0.5f, 0), new Vector2(820, 50), new Vector2(0, 14));
        UiKit.Button(card, "ButtonShareCode", "生成分享码", view.ButtonCreateCode, Theme.Secondary, radius: 999).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(560, 120), new Vector2(0, -500));

        UiKit.Label(card, "DoctorsTitle", "已关联的医生", Theme.BodySize - 6, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 60), new Vector2(0, -650));
        for (int i = 0; i < HomeDoctors.ListedDoctors; i++)
        {
            // The lambda below needs its own copy: a for variable is shared by all passes, so
            // capturing i would make each button send 4, the value after the loop.
            int index = i;
            // Rows are 100 high at a pitch of 110, so the four start at -720, -830, -940 and
            // -1050.
            float y = -720 - i * 110;
            var name = UiKit.Label(card, "TextDoctor" + i.ToString(CultureInfo.InvariantCulture), "", Theme.MinTextSize, Theme.Text, TextAnchor.MiddleLeft);
            name.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 100), new Vector2(0, y));
            var remove = UiKit.Button(card, "ButtonRemoveDoctor" + i.ToString(CultureInfo.InvariantCulture), "移除", () => view.ButtonRemove(index),
                Theme.Field, Theme.Danger, Theme.MinTextSize, 999);
            remove.Owner.Place(new Vector2(1, 1), new Vector2(170, 84), new Vector2(-50, y - 8));
            view.Names.Add(name);
            // Names and RemoveButtons grow together in this loop, so one index stands for the same
            // row in both and for the same entry in Doctors. Show and ButtonRemove depend on that.
            view.RemoveButtons.Add(remove.Owner);
        }
        view.Status = UiKit.Label(card, "TextDoctorsStatus", "", Theme.MinTextSize, Theme.TextSoft);
        view.Status.Owner.Place(new Vector2(0.5f, 0), new Vector2(860, 60), new Vector2(0, 40));
        return panel;
    }
}

/// <summary>Makes share codes and lists or removes the linked doctors; every answer comes back on the request runner.</summary>
public sealed class HomeDoctors : Behaviour
{
    public const int ListedDoctors = 4;
    public const string Offline = "暂时连不上服务器，请稍后再试";
    public const string NoDoctors = "还没有关联的医生";
    public const string RemovedTip = "已移除，这位医生不能再看到孩子的记录";

    public UiText? Code;
    public UiText? CodeNote;
    public UiText? Status;
    public readonly List<UiText> Names = new();
    public readonly List<SceneObject> RemoveButtons = new();

    /// <summary>The doctors as the backend listed them last: id and name.</summary>
    public List<(string Id, string Name, long LinkedAt)> Doctors { get; } = new();

    protected override void OnActivate()
    {
        // Drawn before the request, so the dialog shows the last known doctors, or the line for
        // none, while the reply is on its way. Refresh draws again when it comes.
        Show();
        Refresh();
    }

    public void Refresh() => Post(HttpsConfig.Doctors, null, reply =>
    {
        Doctors.Clear();
        using var doc = JsonDocument.Parse(reply);
        // A reply without a "doctors" array counts as an empty list and ends in the line for no
        // doctors. A missing "data" throws instead, and Post catches it. An entry's linkedAt is a
        // string of digits in Unix milliseconds; other text gives 0.
        if (doc.RootElement.GetProperty("data").TryGetProperty("doctors", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var d in list.EnumerateArray())
                Doctors.Add((d.GetProperty("id").GetString() ?? "", d.GetProperty("name").GetString() ?? "",
                    long.TryParse(d.GetProperty("linkedAt").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0));
        Show();
    });

    public void ButtonCreateCode() =>
        Post(HttpsConfig.CreateShareCode, new HttpsConfig.ShareCodeBody { nickname = GameStatic.User_nickName ?? "" }, reply =>
        {
            using var doc = JsonDocument.Parse(reply);
            var data = doc.RootElement.GetProperty("data");
            var code = data.GetProperty("code").GetString() ?? "";
            // NumberStyles.None accepts digits only, so a sign or a space makes the parse fail and
            // leaves the time blank.
            var until = long.TryParse(data.GetProperty("expiresAt").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
                ? DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)
                : "";
            // Two groups of four read out more easily.
            if (Code != null) Code.Text = code.Length == 8 ? code[..4] + " " + code[4..] : code;
            if (CodeNote != null) CodeNote.Text = $"{until} 前有效，只能使用一次；再生成一个，这个就作废";
        });

    public void ButtonRemove(int index)
    {
        // Index is the row's number from the builder, 0 to 3, so only the upper end is checked: a
        // row with no doctor behind it does nothing.
        if (index >= Doctors.Count) return;
        var doctor = Doctors[index];
        // The list is asked for again rather than edited here, so the rows follow what the backend
        // holds. Refresh uses another path, so this request does not block it.
        Post(HttpsConfig.RemoveDoctor, new HttpsConfig.RemoveDoctorBody { doctorId = doctor.Id }, _ =>
        {
            GlobalCanvas.Instance?.OpenWarning(RemovedTip);
            Refresh();
        });
    }

    /// <summary>
    /// With two doctors, rows 0 and 1 show name and date, and rows 2 and 3 are blank with their
    /// buttons hidden. With none, row 0 carries the NoDoctors text. Doctors beyond the last row are
    /// not drawn.
    /// </summary>
    private void Show()
    {
        for (int i = 0; i < Names.Count; i++)
        {
            bool shown = i < Doctors.Count;
            Names[i].Text = shown
                ? $"{Doctors[i].Name}，{DateTimeOffset.FromUnixTimeMilliseconds(Doctors[i].LinkedAt).ToLocalTime():yyyy-MM-dd} 起"
                : i == 0 ? NoDoctors : "";
            if (i < RemoveButtons.Count) RemoveButtons[i].SetActive(shown);
        }
    }

    /// <summary>Requests on the way: a second tap on 生成分享码 before the first code came back made two codes.</summary>
    private readonly HashSet<string> _inFlight = new();

    private void Post(string path, object? body, Action<string> success)
    {
        // Add returns false for a path already on its way, and the call is dropped without a
        // message. Different paths may overlap.
        if (!_inFlight.Add(path)) return;
        var config = new HttpFromConfig
        {
            Name = "我的医生\n",
            Url = HttpsConfig.FormUrl + path,
            PostData = body == null ? "" : Tervana.Engine.Json.JsonRecord.ToJson(body),
        };
        config.Ended += _ => _inFlight.Remove(path);
        config.JsonSuccess += reply =>
        {
            if (Status != null) Status.Text = "";
            // A malformed reply, a missing property or a value of the wrong kind ends up as a
            // logged warning, so one bad reply does not break the callback chain.
            try
            {
                success(reply);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                GameLog.Warning($"An unexpected reply from {path}: {e.GetType().Name}");
            }
        };
        config.Fail += failed =>
        {
            if (Status != null) Status.Text = failed.Outcome == Tervana.Engine.Net.WebRequestResult.ConnectionError ? Offline : failed.Log ?? "";
        };
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        // With no live runner, Ended cannot fire for this request, so the path is released here;
        // otherwise later taps on the same button would be dropped.
        if (runner.IsLive()) runner!.JsonPost(config);
        else _inFlight.Remove(path);
    }
}
