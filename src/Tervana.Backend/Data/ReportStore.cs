using System.Globalization;
using System.Text;
using Tervana.Backend.Api;
using static Tervana.Backend.Api.Reply;

namespace Tervana.Backend.Data;

/// <summary>
/// The messages parents send from the user centre about content they saw, kept for the operators to read
/// (the admin command "reports").
/// </summary>
internal sealed class ReportStore(Database db, TimeProvider clock)
{
    /// <summary>In characters, as the app's field counts them.</summary>
    public const int MaxMessageLength = 200;

    /// <summary>Reports one account may send in <see cref="Window"/>; enough for a parent, too few to flood the table.</summary>
    public const int MaxPerWindow = 10;

    public static readonly TimeSpan Window = TimeSpan.FromHours(1);

    public const string MessageEmpty = "请填写举报留言内容";
    public const string MessageTooLong = "举报留言不能超过200个字";
    public const string TooOften = "留言太频繁，请稍后再试";

    /// <summary>
    /// The table's schema step. A deleted account's phone leaves its reports (the message stays for the
    /// operators, without who sent it).
    /// </summary>
    public const string Schema = """
        CREATE TABLE reports (
            id         INTEGER PRIMARY KEY,
            phone      TEXT,
            message    TEXT    NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX reports_by_phone ON reports(phone, created_at);
        CREATE TRIGGER reports_forget_deleted_account AFTER DELETE ON accounts
        BEGIN
            UPDATE reports SET phone = NULL WHERE phone = OLD.phone;
        END;
        """;

    public sealed record Entry(long Id, string? Phone, string Message, DateTimeOffset CreatedAt);

    public Reply Add(AccountService.Session session, string message)
    {
        if (string.IsNullOrWhiteSpace(message))
            return Refuse(MessageEmpty);
        if (message.EnumerateRunes().Count() > MaxMessageLength)
            return Refuse(MessageTooLong);

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = db.OpenForWrite();
        using var tx = connection.BeginTransaction();
        using (var count = connection.CreateCommand())
        {
            count.Transaction = tx;
            count.CommandText = "SELECT COUNT(*) FROM reports WHERE phone = $phone AND created_at > $since";
            count.Parameters.AddWithValue("$phone", session.Phone);
            count.Parameters.AddWithValue("$since", now - (long)Window.TotalMilliseconds);
            if ((long)count.ExecuteScalar()! >= MaxPerWindow)
                return Refuse(TooOften);
        }
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO reports (phone, message, created_at) VALUES ($phone, $message, $now)";
            insert.Parameters.AddWithValue("$phone", session.Phone);
            insert.Parameters.AddWithValue("$message", message);
            insert.Parameters.AddWithValue("$now", now);
            insert.ExecuteNonQuery();
        }
        tx.Commit();
        return Ok();
    }

    /// <summary>The newest <paramref name="limit"/> reports, newest first.</summary>
    public static List<Entry> List(Database db, int limit)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, phone, message, created_at FROM reports ORDER BY created_at DESC, id DESC LIMIT $limit";
        command.Parameters.AddWithValue("$limit", limit);
        using var row = command.ExecuteReader();
        var entries = new List<Entry>();
        while (row.Read())
            entries.Add(new Entry(row.GetInt64(0), row.IsDBNull(1) ? null : row.GetString(1), row.GetString(2),
                DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(3))));
        return entries;
    }

    /// <summary>
    /// One report on one line for a terminal: line breaks are shown as "⏎" and every other control character
    /// (an escape sequence could restyle or rewrite the operator's terminal) as "�".
    /// </summary>
    public static string Format(Entry entry)
    {
        var text = new StringBuilder(entry.Message.Length);
        foreach (var rune in entry.Message.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r') text.Append('⏎');
            else if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format) text.Append('\uFFFD');
            else text.Append(rune.ToString());
        }
        var when = entry.CreatedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return $"#{entry.Id}  {when}  {entry.Phone ?? "(已注销)"}  {text}";
    }
}
