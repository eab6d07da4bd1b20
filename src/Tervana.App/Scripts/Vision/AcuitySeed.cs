namespace Tervana.App.Scripts.Vision;

/// <summary>
/// Made-up vision checks to go with the seeded training days: one sitting every two weeks, the amblyopic right eye
/// slowly getting better and the left one steady. Fixed figures, so screenshots compare.
/// </summary>
public static class AcuitySeed
{
    public static List<AcuityRow> Rows(string account, int days, DateTimeOffset now)
    {
        var rows = new List<AcuityRow>();
        int sittings = days / 14;
        var today = DateOnly.FromDateTime(now.DateTime);
        for (int i = 0; i < sittings; i++)
        {
            int daysAgo = (sittings - 1 - i) * 14 + 2;
            var date = today.AddDays(-daysAgo);
            var taken = new DateTimeOffset(date.ToDateTime(new TimeOnly(18, 30)), now.Offset).UtcDateTime;
            string check = Guid.NewGuid().ToString("D");
            double right = Math.Round(0.7 - 0.3 * i / Math.Max(1, sittings - 1) + (i % 2 == 0 ? 0.02 : -0.02), 2);
            double left = i % 2 == 0 ? 0.04 : 0.0;
            foreach (var (eye, logMar) in new[] { (AcuityRow.Right, right), (AcuityRow.Left, left) })
                rows.Add(new AcuityRow
                {
                    Account = account,
                    CheckId = check,
                    Eye = eye,
                    TakenUtc = eye == AcuityRow.Right ? taken : taken.AddMinutes(3),
                    LocalDate = date,
                    LogMar = logMar,
                    Presentations = 21 + (i + eye.Length) % 6,
                    Glasses = true,
                    DistanceCm = 300,
                    PixelsPerMm = 3.78,
                });
        }
        return rows;
    }
}
