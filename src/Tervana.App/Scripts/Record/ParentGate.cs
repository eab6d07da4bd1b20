using System.Globalization;
using Tervana.App.Scenes;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// A question only a grown-up answers quickly (a two-digit number times a one-digit one, both written in Chinese
/// characters, so a child who knows the times table still cannot read it off at a glance), typed on big number
/// keys, in front of settings a child should not change. It guards settings only: nothing a child plays ever
/// waits for it. A wrong answer asks a new question, so guessing one product by trial gets nowhere; three wrong
/// answers in a row lock the keys for a short while, on this app's clock, across closing and opening the gate.
/// </summary>
public sealed class ParentGate : Behaviour
{
    /// <summary>Over the training overlay and the game's panels, under the global overlay's tip.</summary>
    public const int SortOrder = 900;
    public const string Title = "请家长来操作";
    public const string WrongAnswer = "答案不对哦，请家长来操作";
    public const string Paused = "答错太多次了，请稍等一会儿再试";
    /// <summary>Shown on the gate while its keys rest.</summary>
    public static string PausedFor(int seconds) => $"答错太多次了，请 {seconds.ToString(CultureInfo.InvariantCulture)} 秒后再试";
    private const int MaxDigits = 3;
    /// <summary>Wrong answers in a row before the pause, and the pause in real seconds.</summary>
    public const int Strikes = 3;
    public const double PauseSeconds = 30;

    /// <summary>Per app (runtime): wrong answers in a row and when the pause ends.</summary>
    private sealed class Tally
    {
        public int Wrong;
        public double PausedUntil = double.NegativeInfinity;
    }

    // One tally per running app, kept by its runtime like the app's other state.
    private static Tally TallyOf(Runtime rt) => rt.Extension(() => new Tally());

    /// <summary>Seconds left of the pause after three wrong answers; 0 when the keys work.</summary>
    public static double PauseLeft()
    {
        var rt = Runtime.Current;
        return rt == null ? 0 : Math.Max(0, TallyOf(rt).PausedUntil - rt.Time.RealTime);
    }

    private Action? _onPassed;
    private UiText? _question;
    private UiText? _answerText;
    private UiText? _status;
    private string _answer = "";

    public int A { get; private set; }
    public int B { get; private set; }
    public string Answer => _answer;

    /// <summary>The open gate, if one is shown.</summary>
    public static ParentGate? Current { get => AppSession.Current.Instance<ParentGate>(); private set => AppSession.Current.SetInstance(value); }

    /// <summary>
    /// Shows the gate; <paramref name="onPassed"/> runs once, after a right answer, with the gate gone.
    /// A gate already open is replaced, so two callers never wait on one answer.
    /// </summary>
    public static ParentGate Open(Action onPassed, string hint = "为了保护孩子的训练计划，请回答下面的问题")
    {
        ArgumentNullException.ThrowIfNull(onPassed);
        if (Current != null && SceneObject.IsLive(Current.Owner)) Current.Owner.Remove();
        var rt = Runtime.Current!;
        rt.BeginBuild();
        try
        {
            var gate = Build(hint);
            gate._onPassed = onPassed;
            gate.NewQuestion();
            Current = gate;
            return gate;
        }
        finally
        {
            rt.EndBuild();
        }
    }

    private static ParentGate Build(string hint)
    {
        var canvas = UiKit.Canvas("ParentGateCanvas", SortOrder);
        var root = canvas.Owner;
        var gate = root.Add(new ParentGate());
        var dim = UiKit.Dimmer(root, "ParentGate");
        var card = UiKit.Panel(dim, "Card", Theme.Card, 60, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1380));
        var badge = UiKit.Panel(card, "Badge", Theme.Accent, 999);
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0.5f, 1), new Vector2(150, 150), Vector2.Zero, new Vector2(0.5f, 0.5f));
        UiKit.Image(badge.Owner, "Icon", HomeArt.LockIcon).Owner.Fill(30, 30, 30, 30);
        UiKit.Label(card, "Title", Title, Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 90), new Vector2(0, -100));
        UiKit.Label(card, "Hint", hint, Theme.MinTextSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -185));
        gate._question = UiKit.Label(card, "Question", "", Theme.TitleSize, Theme.Text, bold: true);
        gate._question.Owner.Place(new Vector2(0.5f, 1), new Vector2(800, 110), new Vector2(0, -300));
        var field = UiKit.Panel(card, "AnswerField", Theme.Field, 36);
        field.Outline = Theme.Line;
        field.OutlineWidth = 3;
        field.RaycastTarget = false;
        field.Owner.Place(new Vector2(0.5f, 1), new Vector2(420, 120), new Vector2(0, -430));
        gate._answerText = UiKit.Label(field.Owner, "Answer", "", Theme.HeadingSize + 8, Theme.Primary, bold: true);
        gate._status = UiKit.Label(card, "GateStatus", "", Theme.SmallSize, Theme.Danger);
        gate._status.Owner.Place(new Vector2(0.5f, 1), new Vector2(800, 60), new Vector2(0, -530));

        var keys = new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "清除", "0", "确定" };
        for (int i = 0; i < keys.Length; i++)
        {
            int col = i % 3, row = i / 3;
            string key = keys[i];
            var color = key == "确定" ? Theme.Primary : key == "清除" ? Theme.Field : Theme.Accent.WithAlpha(0.14f);
            var text = key == "确定" ? Color.White : Theme.Text;
            var size = key.Length > 1 ? Theme.BodySize : Theme.HeadingSize + 8;
            var name = key switch { "清除" => "GateClear", "确定" => "GateOk", _ => "GateKey" + key };
            UiKit.Button(card, name, key, () => gate.Press(key), color, text, size, 36).Owner
                .Place(new Vector2(0.5f, 1), new Vector2(230, 170), new Vector2((col - 1) * 250, -600 - row * 190), new Vector2(0.5f, 1));
        }
        UiKit.Button(card, "GateClose", "×", gate.Close, Theme.Field, Theme.TextSoft, 64, 999).Owner
            .Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-30, -30));
        return gate;
    }

    /// <summary>A key of the pad: a digit, "清除" or "确定".</summary>
    public void Press(string key)
    {
        if (PauseLeft() > 0)
        {
            GlobalCanvas.Instance?.OpenWarning(Paused);
            return;
        }
        if (key == "清除") _answer = "";
        else if (key == "确定") Submit();
        else if (key.Length == 1 && char.IsAsciiDigit(key[0]) && _answer.Length < MaxDigits) _answer += key;
        ShowAnswer();
    }

    private void Submit()
    {
        var tally = TallyOf(Runtime.Current!);
        if (_answer.Length > 0 && int.Parse(_answer, CultureInfo.InvariantCulture) == A * B)
        {
            tally.Wrong = 0;
            var passed = _onPassed;
            _onPassed = null;
            Close();
            passed?.Invoke();
            return;
        }
        Sounds.PlayBump();
        if (++tally.Wrong >= Strikes)
        {
            tally.Wrong = 0;
            tally.PausedUntil = Runtime.Current!.Time.RealTime + PauseSeconds;
            GlobalCanvas.Instance?.OpenWarning(Paused);
        }
        else GlobalCanvas.Instance?.OpenWarning(WrongAnswer);
        NewQuestion();
    }

    public void Close()
    {
        if (Current == this) Current = null;
        if (SceneObject.IsLive(Owner)) Owner.Remove();
    }

    private void NewQuestion()
    {
        // 12 to 98, no round tens or doubled digits (twenty, thirty-three), times 3 to 9.
        // Never the question just missed, so a wrong answer is always followed by a new one.
        var missed = (A, B);
        do
        {
            A = GameRandom.Range(12, 99);
            B = GameRandom.Range(3, 10);
        }
        while (A % 10 == 0 || A % 11 == 0 || (A, B) == missed);
        _answer = "";
        if (_question != null) _question.Text = $"{Chinese(A)} × {Chinese(B)} = ?";
        ShowAnswer();
    }

    /// <summary>1 to 99 in Chinese characters: "七", "十二", "四十五".</summary>
    public static string Chinese(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, 99);
        const string digits = "零一二三四五六七八九";
        int tens = n / 10, ones = n % 10;
        string t = tens switch { 0 => "", 1 => "十", _ => digits[tens] + "十" };
        return t + (ones == 0 ? "" : digits[ones].ToString());
    }

    private void ShowAnswer()
    {
        if (_answerText != null) _answerText.Text = _answer;
    }

    // The frame whose back press was taken, per app session.
    private sealed class TakenBack
    {
        public (Runtime? Runtime, long Frame) Frame;
    }

    private static (Runtime? Runtime, long Frame) _backTaken { get => AppSession.Current.Part<TakenBack>().Frame; set => AppSession.Current.Part<TakenBack>().Frame = value; }

    /// <summary>
    /// The back key leaves an open gate without passing it. Tells whether this frame's press went to the
    /// gate, so the panels and games behind it, asked before or after, do not act on it too.
    /// </summary>
    public static bool TakeBack()
    {
        var taken = (Runtime.Current, GameTime.FrameCount);
        if (_backTaken == taken) return true;
        if (Current is not { } gate || !SceneObject.IsLive(gate.Owner)) return false;
        gate.Close();
        _backTaken = taken;
        return true;
    }

    protected override void OnFrame()
    {
        if (_status != null)
        {
            double left = PauseLeft();
            _status.Text = left > 0 ? PausedFor((int)Math.Ceiling(left)) : "";
        }
        var input = Runtime.Current!.Input;
        if (input.BackPressed)
        {
            TakeBack();
            return;
        }
        // On a keyboard a grown-up types the answer and presses Enter.
        foreach (var e in input.Events)
        {
            if (e.Kind == InputEventKind.Text && char.IsAsciiDigit(e.Character)) Press(e.Character.ToString());
            else if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Backspace && _answer.Length > 0)
            {
                _answer = _answer[..^1];
                ShowAnswer();
            }
            else if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Enter)
            {
                Press("确定");
                if (!SceneObject.IsLive(Owner)) return;
            }
        }
    }

    protected override void OnDeactivate()
    {
        if (Current == this) Current = null;
    }
}
