using System.Globalization;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// Made-up weeks of training in the logbook, for screenshots and trying the record screens: most days a
/// visit or two, a few short days and a few missed ones, every game and grating. The same days always come
/// out the same (a fixed seed), so two screenshots can be compared.
/// </summary>
public static class RecordSeed
{
    /// <summary>The account a seeded run trains as when nobody is signed in yet.</summary>
    public const string DemoPhone = "13800000000";

    public static void Seed(int days)
    {
        var account = AccountPrefs.Account;
        if (account == null)
        {
            AccountPrefs.SignIn(DemoPhone);
            account = DemoPhone;
        }
        var rows = Rows(account, days, TrainingRecord.Now());
        TrainingRecord.Log.Write(rows);
        foreach (var check in AcuitySeed.Rows(account, days, TrainingRecord.Now())) TrainingRecord.Log.WriteAcuity(check);
        GameLog.Info($"Seeded {days} days of training record: {rows.Count} rows for the signed-in account.");
    }

    /// <summary>The rows of <paramref name="days"/> days ending yesterday, and twelve minutes this morning.</summary>
    public static List<LogRow> Rows(string account, int days, DateTimeOffset now)
    {
        var random = new Random(20261224);
        var rows = new List<LogRow>();
        string[] games = { "JetFire", "BottleTap", "WaterSortPuzzle" };
        var today = DateOnly.FromDateTime(now.DateTime);
        for (int d = days; d >= 1; d--)
        {
            var date = today.AddDays(-d);
            double roll = random.NextDouble();
            if (roll < 0.12) continue;
            int visits = roll < 0.3 ? 1 : 2;
            double target = roll < 0.3 ? 8 + random.Next(15) : 26 + random.Next(14);
            for (int v = 0; v < visits; v++)
            {
                var localStart = new DateTimeOffset(date.ToDateTime(new TimeOnly(v == 0 ? 16 : 19, random.Next(50))), now.Offset);
                double active = target / visits * 60;
                string game = games[random.Next(games.Length)];
                string level = game == "BottleTap" ? (1 + random.Next(30)).ToString(CultureInfo.InvariantCulture)
                    : game == "WaterSortPuzzle" ? "Easy " + (1 + random.Next(20)).ToString(CultureInfo.InvariantCulture) : (200 + random.Next(2000)).ToString(CultureInfo.InvariantCulture) + "m";
                var start = localStart.UtcDateTime;
                var end = start.AddSeconds(active * 1.15);
                string id = Guid.NewGuid().ToString("D");
                rows.Add(new LogRow
                {
                    Id = id,
                    Account = account,
                    Kind = LogRow.VisitKind,
                    VisitId = id,
                    StartUtc = start,
                    EndUtc = end,
                    LocalDate = date,
                    Game = game,
                    Level = level,
                    ActiveSeconds = Math.Round(active),
                    Closed = true,
                });
                // Two gratings a visit: the one chosen on entry and one changed midway.
                double first = Math.Round(active * 0.6);
                foreach (var (share, from, to) in new[] { (first, start, start.AddSeconds(first * 1.15)), (Math.Round(active) - first, start.AddSeconds(first * 1.15), end) })
                {
                    rows.Add(new LogRow
                    {
                        Account = account,
                        Kind = LogRow.SegmentKind,
                        VisitId = id,
                        StartUtc = from,
                        EndUtc = to,
                        LocalDate = date,
                        Game = game,
                        Level = level,
                        Grating = random.Next(3),
                        Direction = random.Next(4),
                        Speed = 50 + random.Next(250),
                        PixelsPerUnit = 20 + random.Next(80),
                        ActiveSeconds = share,
                        Closed = true,
                    });
                }
            }
        }
        // This morning's short visit, ended a few minutes ago, so today's bar has something in it.
        var todayStart = now.UtcDateTime.AddMinutes(-19);
        string todayId = Guid.NewGuid().ToString("D");
        var visitToday = new LogRow
        {
            Id = todayId,
            Account = account,
            Kind = LogRow.VisitKind,
            VisitId = todayId,
            StartUtc = todayStart,
            EndUtc = todayStart.AddMinutes(14),
            LocalDate = DateOnly.FromDateTime(now.AddMinutes(-19).DateTime),
            Game = "WaterSortPuzzle",
            Level = "Easy 3",
            ActiveSeconds = 12 * 60,
            Closed = true,
        };
        rows.Add(visitToday);
        rows.Add(new LogRow
        {
            Account = account,
            Kind = LogRow.SegmentKind,
            VisitId = todayId,
            StartUtc = visitToday.StartUtc,
            EndUtc = visitToday.EndUtc,
            LocalDate = visitToday.LocalDate,
            Game = visitToday.Game,
            Level = visitToday.Level,
            Grating = 0,
            Direction = 2,
            Speed = 120,
            PixelsPerUnit = 45,
            ActiveSeconds = 12 * 60,
            Closed = true,
        });
        return rows;
    }
}
