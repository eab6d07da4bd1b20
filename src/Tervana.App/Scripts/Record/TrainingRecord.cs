using System.Globalization;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// Keeps the open training visit and its grating for the process and counts active time into them. The
/// game scenes' recorder calls <see cref="Tick"/> every frame; the visit outlives a game's own scene changes
/// and ends when the home or sign-in scene opens, or the account changes.
/// </summary>
public static class TrainingRecord
{
    /// <summary>Open rows are written at least this often, so a crash loses no more than this.</summary>
    public const double FlushSeconds = 5;
    /// <summary>Without input for this long the child has stopped playing.</summary>
    public const double InputWindowSeconds = 90;
    public const string CelebratedKey = "RecordCelebrated";
    /// <summary>Per account: active seconds since the last break, as "yyyy-MM-dd:seconds", so a restart the same day goes on counting.</summary>
    public const string SinceBreakKey = "RecordSinceBreak";

    /// <summary>The open visit and its counters: one per app session, so two apps in one process keep their own.</summary>
    private sealed class State
    {
#pragma warning disable RS0030 // the one reading of the machine's clock the others go through
        public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;
#pragma warning restore RS0030
        public TrainingLog? Log;
        public LogRow? Visit, Segment;
        public double SinceFlush, LastInput, DayBase;
        public double VeilCheckAt = double.NegativeInfinity;
        public bool Veiled, IsActive;
        public double SinceBreak, SavedSinceBreak = double.NaN;
        public DateOnly BreakDay;
        public (string Id, double Active, string Level)? Written;
    }

    private static State S => AppSession.Current.Part<State>();

    /// <summary>The wall clock, local offset included; tests drive it.</summary>
    public static Func<DateTimeOffset> Now { get => S.Now; set => S.Now = value; }

    // The session's state under the names the code below uses.
    private static TrainingLog? _log { get => S.Log; set => S.Log = value; }
    private static LogRow? _visit { get => S.Visit; set => S.Visit = value; }
    private static LogRow? _segment { get => S.Segment; set => S.Segment = value; }
    private static double _sinceFlush { get => S.SinceFlush; set => S.SinceFlush = value; }
    private static double _lastInput { get => S.LastInput; set => S.LastInput = value; }
    private static double _dayBase { get => S.DayBase; set => S.DayBase = value; }
    private static double _veilCheckAt { get => S.VeilCheckAt; set => S.VeilCheckAt = value; }
    private static bool _veiled { get => S.Veiled; set => S.Veiled = value; }

    /// <summary>Whether the last frame counted as active training.</summary>
    public static bool IsActive { get => S.IsActive; private set => S.IsActive = value; }
    /// <summary>Active seconds since the last break (today).</summary>
    public static double SinceBreak { get => S.SinceBreak; set => S.SinceBreak = value; }
    private static DateOnly _breakDay { get => S.BreakDay; set => S.BreakDay = value; }

    public static LogRow? OpenVisit => _visit;
    public static LogRow? OpenSegment => _segment;

    /// <summary>The logbook of the running app's data folder.</summary>
    public static TrainingLog Log
    {
        get
        {
            string path = Path.Combine(Runtime.Current!.App.DataPath, TrainingLog.FileName);
            if (_log == null || _log.Path != path)
            {
                _log?.Dispose();
                _log = TrainingLog.OpenOrMemory(path);
                if (_log.SetAsideAs is { } aside) RecordRestore.LogbookSetAside(aside);
            }
            return _log;
        }
    }

    public static DateOnly Today => DateOnly.FromDateTime(Now().DateTime);

    /// <summary>Active seconds of the signed-in account today, the open visit included.</summary>
    public static double TodaySeconds()
    {
        if (_visit != null && _visit.LocalDate == Today && _visit.Account == AccountPrefs.Account) return _dayBase + _visit.ActiveSeconds;
        return AccountPrefs.Account is { } a ? Log.DailySeconds(a, Today, Today).GetValueOrDefault(Today) : 0;
    }

    /// <summary>Today's limit in seconds: the prescription's plus what a parent granted today.</summary>
    public static double LimitSeconds() => (Prescription.Current.DailyLimit + Prescription.ExtraMinutes(Today)) * 60.0;

    public static bool LimitReached() => AccountPrefs.Account != null && TodaySeconds() >= LimitSeconds();

    /// <summary>One frame of a game scene.</summary>
    public static void Tick(Runtime rt)
    {
        foreach (var e in rt.Input.Events)
        {
            if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.KeyDown or InputEventKind.Text or InputEventKind.Wheel)
            {
                _lastInput = rt.Time.RealTime;
                break;
            }
        }
        if (!EnsureVisit(rt)) return;
        var now = Now();
        var date = DateOnly.FromDateTime(now.DateTime);
        if (date != _visit!.LocalDate) SplitAt(now, date);
        if (date != _breakDay)
        {
            _breakDay = date;
            SinceBreak = StoredSinceBreak(date);
        }

        IsActive = CountsAsActive(rt);
        float dt = rt.Time.UnscaledDeltaTime;
        if (IsActive)
        {
            _visit.ActiveSeconds += dt;
            if (_segment != null) _segment.ActiveSeconds += dt;
            SinceBreak += dt;
        }
        _visit.EndUtc = now.UtcDateTime;
        if (_segment != null) _segment.EndUtc = now.UtcDateTime;
        _sinceFlush += dt;
        if (_sinceFlush >= FlushSeconds) Flush();
    }

    /// <summary>
    /// Active: the grating is drawn with nothing over it, the window is seen and focused, the game runs, and
    /// the child touched something within the last 90 seconds.
    /// </summary>
    public static bool CountsAsActive(Runtime rt)
    {
        if (!rt.Platform.IsFocused || rt.Platform.IsMinimized || rt.Time.TimeScale <= 0) return false;
        if (rt.Time.RealTime - _lastInput > InputWindowSeconds) return false;
        var grating = MonoSingleton<RasterICanvas>.Instance;
        if (grating == null || !grating.IsActive) return false;
        // The scan walks every shown graphic, so it runs a few times a second rather than every frame.
        if (rt.Time.RealTime >= _veilCheckAt)
        {
            _veiled = GratingVeil.IsCovered(rt);
            _veilCheckAt = rt.Time.RealTime + 0.25;
        }
        return !_veiled;
    }

    /// <summary>Forgets the cached veil state, after a panel opened or closed in code.</summary>
    public static void RecheckVeil() => _veilCheckAt = double.NegativeInfinity;

    private static bool EnsureVisit(Runtime rt)
    {
        var account = AccountPrefs.Account;
        if (_visit != null && _visit.Account != account) EndVisit();
        if (account == null) return false;
        if (_visit != null) return true;
        var now = Now();
        var date = DateOnly.FromDateTime(now.DateTime);
        string id = Guid.NewGuid().ToString("D");
        _visit = new LogRow
        {
            Id = id,
            Account = account,
            Kind = LogRow.VisitKind,
            VisitId = id,
            StartUtc = now.UtcDateTime,
            EndUtc = now.UtcDateTime,
            LocalDate = date,
            Game = GameOf(rt.ActiveScene?.Name ?? ""),
            Level = LevelNow(rt),
            Binocular = BinocularSettings.Describe(rt.Binocular),
        };
        _dayBase = Log.DailySeconds(account, date, date).GetValueOrDefault(date);
        // Entering a game is the child's doing: the input window starts now.
        _lastInput = rt.Time.RealTime;
        _sinceFlush = 0;
        Write(new[] { _visit });
        return true;
    }

    /// <summary>A grating was set: the open segment ends and a new one starts.</summary>
    public static void GratingSet(int index, int direction, float speed, float pixelsPerUnit, GratingFigures? figures = null, float? contrast = null)
    {
        var rt = Runtime.Current;
        if (rt == null || !EnsureVisit(rt)) return;
        var now = Now();
        var rows = new List<LogRow> { _visit! };
        if (_segment != null)
        {
            _segment.EndUtc = now.UtcDateTime;
            _segment.Closed = true;
            rows.Add(_segment);
        }
        _segment = new LogRow
        {
            Account = _visit!.Account,
            Kind = LogRow.SegmentKind,
            VisitId = _visit.VisitId,
            StartUtc = now.UtcDateTime,
            EndUtc = now.UtcDateTime,
            LocalDate = _visit.LocalDate,
            Game = _visit.Game,
            Level = LevelNow(rt),
            Grating = index,
            Direction = direction,
            Speed = speed,
            PixelsPerUnit = pixelsPerUnit,
            CyclesPerDegree = Finite(figures?.CyclesPerDegree),
            DegreesPerSecond = Finite(figures?.DegreesPerSecond),
            TemporalHz = Finite(figures?.TemporalHz),
            Contrast = contrast,
            Binocular = BinocularSettings.Describe(rt.Binocular),
        };
        rows.Add(_segment);
        Write(rows);
        _sinceFlush = 0;
    }

    // A grating with no stripes drawn yet has no period: no figure rather than an infinity in the record.
    private static float? Finite(float? v) => v is { } f && float.IsFinite(f) ? f : null;

    /// <summary>Local midnight passed: today's rows end there and the visit goes on in new rows of the new day.</summary>
    private static void SplitAt(DateTimeOffset now, DateOnly date)
    {
        var midnight = new DateTimeOffset(now.Date, now.Offset).UtcDateTime;
        var oldVisit = _visit!;
        var oldSegment = _segment;
        oldVisit.EndUtc = midnight;
        oldVisit.Closed = true;
        var rows = new List<LogRow> { oldVisit };
        _visit = oldVisit.ContinuedAt(midnight, date);
        rows.Add(_visit);
        if (oldSegment != null)
        {
            oldSegment.EndUtc = midnight;
            oldSegment.Closed = true;
            rows.Add(oldSegment);
            _segment = oldSegment.ContinuedAt(midnight, date);
            rows.Add(_segment);
        }
        Write(rows);
        _dayBase = Log.DailySeconds(_visit.Account, date, date).GetValueOrDefault(date) - _visit.ActiveSeconds;
        _sinceFlush = 0;
    }

    private static double StoredSinceBreak(DateOnly date)
    {
        string stored = AccountPrefs.GetString(SinceBreakKey);
        int colon = stored.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || stored[..colon] != Prescription.DateText(date)) return 0;
        return double.TryParse(stored[(colon + 1)..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s >= 0 ? s : 0;
    }

    /// <summary>
    /// Keeps the seconds since the last break for today's account: after a break and at the end of a visit, and at
    /// flushes once it moved a minute. A preferences write syncs the file in the frame, so not every 5 seconds;
    /// a killed app then counts at most a minute less towards the break.
    /// </summary>
    public static void SaveSinceBreak(bool always = true)
    {
        if (_breakDay == default || AccountPrefs.Account == null) return;
        if (!always && Math.Abs(SinceBreak - S.SavedSinceBreak) < 60) return;
        S.SavedSinceBreak = SinceBreak;
        AccountPrefs.SetString(SinceBreakKey, Prescription.DateText(_breakDay) + ":" + SinceBreak.ToString("0.#", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Writes the open rows as they stand. A flush that would change nothing but the end time (a break, a
    /// pause, a child who stopped touching) is left out: no training is lost by it, and it is a commit less.
    /// </summary>
    public static void Flush()
    {
        _sinceFlush = 0;
        if (_visit == null) return;
        SaveSinceBreak(always: false);
        var rt = Runtime.Current;
        if (rt != null)
        {
            string level = LevelNow(rt);
            if (level.Length > 0)
            {
                _visit.Level = level;
                if (_segment != null) _segment.Level = level;
            }
        }
        if (!_visit.Closed && _written == (_visit.Id, _visit.ActiveSeconds, _visit.Level)) return;
        Write(_segment != null ? new[] { _visit, _segment } : new[] { _visit });
    }

    // The open visit as last written: its id, active seconds and level.
    private static (string Id, double Active, string Level)? _written { get => S.Written; set => S.Written = value; }

    private static void Write(IReadOnlyCollection<LogRow> rows)
    {
        Log.Write(rows);
        if (_visit != null) _written = (_visit.Id, _visit.ActiveSeconds, _visit.Level);
    }

    /// <summary>The child left the game: the open rows are closed and written.</summary>
    public static void EndVisit()
    {
        if (_visit == null) return;
        SaveSinceBreak();
        var end = Now().UtcDateTime;
        _visit.EndUtc = end;
        _visit.Closed = true;
        if (_segment != null)
        {
            _segment.EndUtc = end;
            _segment.Closed = true;
        }
        if (Runtime.Current != null) Flush();
        _visit = null;
        _segment = null;
        IsActive = false;
        // The next visit reads the count back, for whichever account it is.
        _breakDay = default;
    }

    /// <summary>The app is closing: the visit ends, its last rows go to the backend (within the deadline), and the file is closed.</summary>
    public static void Shutdown()
    {
        EndVisit();
        if (_log != null && Runtime.Current != null) RecordSync.SendBeforeClose(RecordSync.CloseDeadline);
        _log?.Dispose();
        _log = null;
    }

    /// <summary>Today's goal was met and not celebrated yet: marks it celebrated and says so.</summary>
    public static bool TakeCelebration()
    {
        if (AccountPrefs.Account == null) return false;
        string today = Prescription.DateText(Today);
        if (AccountPrefs.GetString(CelebratedKey) == today) return false;
        if (TodaySeconds() < Prescription.Current.MinutesPerDay * 60.0) return false;
        AccountPrefs.SetString(CelebratedKey, today);
        return true;
    }

    /// <summary>The game a scene belongs to, as its registration says; a scene of no game keeps its own name.</summary>
    public static string GameOf(string scene) => AppSession.Current.Games.OfScene(scene)?.Id ?? scene;

    /// <summary>Where in the game the child is, as the game reports it: the level, or the distance flown; empty in a game's menu.</summary>
    private static string LevelNow(Runtime rt) =>
        rt.ActiveScene?.Name is { } scene && AppSession.Current.Games.OfScene(scene) is { } game ? game.LevelNow(rt) : "";
}

/// <summary>
/// Whether something is drawn over the grating: a shown graphic of a canvas over the world that covers
/// nearly the whole screen and is not see-through (a dimmer, a pause or result panel, the grating choice,
/// a break panel). Small controls and the game itself leave the grating seen.
/// </summary>
public static class GratingVeil
{
    public const float CoverShare = 0.85f;
    public const byte MinAlpha = 60;

    public static bool IsCovered(Runtime rt)
    {
        foreach (var canvas in rt.FindAll<Canvas>())
        {
            if (canvas.Mode != CanvasMode.Overlay || !canvas.IsActive) continue;
            var screen = canvas.ReferenceSize;
            float area = screen.X * screen.Y;
            if (area <= 0) continue;
            foreach (var g in canvas.Owner.GetAllInChildren<UiGraphic>())
            {
                if (!g.IsActive || g.Color.A < MinAlpha || g is UiText) continue;
                if (g is UiImage { Sprite: null } && g.Color.A == 0) continue;
                var rect = g.Owner.Rect;
                if (rect == null) continue;
                var r = rect.CanvasRect;
                var min = Vector2.Max(r.Min, Vector2.Zero);
                var max = Vector2.Min(r.Max, screen);
                if (max.X <= min.X || max.Y <= min.Y) continue;
                if ((max.X - min.X) * (max.Y - min.Y) >= CoverShare * area) return true;
            }
        }
        return false;
    }
}
