using System.Globalization;
using System.Text;

namespace Tervana.App.Scripts.Ugui;

/// <summary>
/// The on-screen log console of the persistent overlay: with <see cref="ShowRecords"/> (the developer switch),
/// error and exception messages appear as readable records, with their traces, over everything else; a
/// parent never sees them, since the warning tip already tells what went wrong. Lines wrap at 120 characters, only the newest 50 stay, and the display is
/// emptied every <see cref="Timer"/> seconds, counted from the first line shown rather than the newest.
/// </summary>
public sealed class ConsoleToScreen : Behaviour
{
    private const int maxLines = 50;
    private const int maxLineLength = 120;
    private string _logStr = "";
    private readonly List<string> _lines = new();
    private float _timer;

    /// <summary>The clearing period in seconds.</summary>
    public int Timer = 15;

    /// <summary>Whether error and exception records reach the display; off, they go to the log file only.</summary>
    public bool ShowRecords;

    /// <summary>Where the lines are shown; built in the creation hook when the scene sets none.</summary>
    public UiText? LogText;

    /// <summary>One error or exception as the console shows it.</summary>
    [Serializable]
    public sealed class UserAdd
    {
        public string os = "";
        public string type = "";
        public string logString = "";
        public string sceneName = "";
        public string stackTrace = "";
    }

    // The translucent backing shown only while there is something to read.
    private SceneObject? _panel;
    private LogService? _subscribedTo;

    private const int TraceFramesShown = 8;
    // Readable on a phone held at arm's length: a parent reads the local code here or screenshots an error.
    private const float FontSize = Scenes.Theme.MinTextSize;
    private const float Padding = 10;
    private const float Margin = 8;

    protected override void OnCreate()
    {
        if (LogText == null && Owner.Rect != null) BuildVisuals();
        Refresh();
    }

    protected override void OnActivate()
    {
        _subscribedTo = Game.Log;
        _subscribedTo.Logged += HandleLog;
    }

    protected override void OnDeactivate() => Unsubscribe();

    protected override void OnRemove() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribedTo == null) return;
        _subscribedTo.Logged -= HandleLog;
        _subscribedTo = null;
    }

    protected override void OnFrame()
    {
        if (_lines.Count == 0) return;
        _timer += Game.Time.DeltaTime;
        if (_timer > Timer)
        {
            _timer = 0;
            _lines.Clear();
            // Leaves one empty line, so the timer keeps running and clears every period from now on.
            Log("");
        }
    }

    private void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Exception)) return;
        if (!ShowRecords) return;
        var record = new UserAdd
        {
            os = "安卓",
            type = type.ToString(),
            logString = "日志:" + logString,
            sceneName = "场景:" + (Game.ActiveScene?.Name ?? ""),
            stackTrace = "跟踪:" + stackTrace,
        };
        Log(Describe(record, stackTrace.Length > 0));
    }

    /// <summary>
    /// A kind-and-scene header, the message, then the trace's first frames when there is a trace: a deep
    /// trace would otherwise push every earlier record off the 50 lines.
    /// </summary>
    private static string Describe(UserAdd record, bool hasTrace)
    {
        var text = new StringBuilder($"[{record.type}] {record.sceneName}\n{record.logString}");
        if (hasTrace)
        {
            var frames = record.stackTrace.Replace("\r\n", "\n").TrimEnd().Split('\n');
            int shown = Math.Min(frames.Length, TraceFramesShown);
            for (int i = 0; i < shown; i++) text.Append('\n').Append(frames[i]);
            if (frames.Length > shown) text.Append(CultureInfo.InvariantCulture, $"\n   … {frames.Length - shown} more");
        }
        return text.ToString().Replace("\r\n", "\n");
    }

    /// <summary>Shows a line meant for the person at the screen, which would not reach the display through the log.</summary>
    public void Show(string line) => Log(line);

    private void Log(string logString)
    {
        foreach (var piece in logString.Split('\n'))
        {
            if (piece.Length <= maxLineLength)
            {
                _lines.Add(piece);
                continue;
            }
            // A length that is a whole multiple of the width ends with an empty piece.
            int q = piece.Length / maxLineLength;
            for (int k = 0; k <= q; k++)
            {
                int start = maxLineLength * k;
                _lines.Add(piece.Substring(start, Math.Min(maxLineLength, piece.Length - start)));
            }
        }
        if (_lines.Count > maxLines) _lines.RemoveRange(0, _lines.Count - maxLines);
        _logStr = string.Join("\n", _lines);
        Refresh();
    }

    private void BuildVisuals()
    {
        _panel = SceneObject.CreateUi("LogPanel", Owner);
        _panel.Rect!.AnchorMin = new Vector2(0, 1);
        _panel.Rect.AnchorMax = new Vector2(1, 1);
        _panel.Rect.Pivot = new Vector2(0.5f, 1);
        _panel.Add(new UiPanel { Color = new Color(14, 12, 20, 190), CornerRadius = 10, RaycastTarget = false });
        var textObj = SceneObject.CreateUi("LogText", _panel);
        textObj.Rect!.Stretch(Padding, Padding, Padding, Padding);
        // Bottom-aligned: should the text outgrow the screen, the newest lines stay in view.
        LogText = textObj.Add(new UiText
        {
            FontSize = FontSize,
            LineSpacing = 1.2f,
            Alignment = TextAnchor.LowerLeft,
            Color = new Color(255, 228, 222),
            RaycastTarget = false,
        });
    }

    private void Refresh()
    {
        if (LogText != null) LogText.Text = _logStr;
        if (_panel == null || LogText == null) return;
        bool show = _logStr.Length > 0;
        if (show)
        {
            float available = Owner.Rect!.Size.Y - 2 * Margin;
            float height = Math.Min(available, LogText.PreferredHeight + 2 * Padding);
            _panel.Rect!.OffsetMin = new Vector2(Margin, -Margin - height);
            _panel.Rect.OffsetMax = new Vector2(-Margin, -Margin);
        }
        _panel.SetActive(show);
    }
}
