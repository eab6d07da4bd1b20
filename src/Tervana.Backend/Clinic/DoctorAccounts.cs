using Tervana.Backend.Data;
using Tervana.Backend.Security;

namespace Tervana.Backend.Clinic;

/// <summary>The rules of doctor accounts: e-mail form, password strength, and the admin commands that make them.</summary>
internal static class DoctorAccounts
{
    public const int MinPasswordLength = 12;
    public const int MaxPasswordLength = 128;
    public const int MaxEmailLength = 254;
    public const int MaxNameLength = 40;
    public const string PasswordVariable = "TERVANA_DOCTOR_PASSWORD";

    /// <summary>Trimmed and in lower case; null when it is not one address.</summary>
    public static string? NormalizeEmail(string text)
    {
        var email = text.Trim().ToLowerInvariant();
        var at = email.IndexOf('@', StringComparison.Ordinal);
        if (email.Length > MaxEmailLength || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || !email[(at + 1)..].Contains('.', StringComparison.Ordinal) || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return null;
        return email;
    }

    /// <summary>Null when strong enough: 12 to 128 characters from at least three of lower case, upper case, digits, others.</summary>
    public static string? CheckPassword(string password)
    {
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            return $"The password needs {MinPasswordLength} to {MaxPasswordLength} characters.";
        int classes = (password.Any(char.IsLower) ? 1 : 0) + (password.Any(char.IsUpper) ? 1 : 0)
            + (password.Any(char.IsDigit) ? 1 : 0) + (password.Any(c => !char.IsLetterOrDigit(c)) ? 1 : 0);
        return classes < 3 ? "The password needs at least three of: lower case, upper case, digits, other characters." : null;
    }

    /// <summary>
    /// "doctor-add EMAIL --name NAME" and "doctor-remove EMAIL". The password comes from the environment or
    /// the first line of standard input, never the command line, where other users of the machine could read it.
    /// </summary>
    /// <param name="setting">the SQLite data folder or a PostgreSQL connection string, as the server's --database.</param>
    public static async Task<int> RunAsync(string command, string emailText, string? name, string setting, int iterations, TextReader input)
    {
        if (NormalizeEmail(emailText) is not { } email)
        {
            Console.Error.WriteLine("That is not an e-mail address.");
            return 2;
        }
        if (command == "doctor-remove" && !Database.IsPostgres(setting) && !File.Exists(Path.Combine(setting, SqliteDatabase.FileName)))
        {
            Console.Error.WriteLine($"No backend database in {Path.GetFullPath(setting)}.");
            return 1;
        }
        var database = Database.Create(setting);
        var store = new ClinicStore(database);
        try
        {
            await database.MigrateAsync();
            if (command == "doctor-remove")
            {
                Console.WriteLine(await store.RemoveDoctorAsync(email) ? $"{email} removed." : $"{email} has no account.");
                return 0;
            }
            name = name?.Trim();
            if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            {
                Console.Error.WriteLine($"doctor-add needs --name with 1 to {MaxNameLength} characters (shown to the families).");
                return 2;
            }
            var password = Environment.GetEnvironmentVariable(PasswordVariable) ?? input.ReadLine() ?? "";
            if (CheckPassword(password) is { } weak)
            {
                Console.Error.WriteLine(weak);
                return 2;
            }
            var added = await store.AddDoctorAsync(email, name, PasswordHasher.Hash(password, iterations), TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds());
            Console.WriteLine(added ? $"{email} can now sign in at /clinic/." : $"{email} already has an account.");
            return added ? 0 : 1;
        }
        catch (BackendDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (database.IsUnavailable(e))
        {
            Console.Error.WriteLine($"The database {database.Description} cannot be reached: {e.Message}");
            return 1;
        }
        finally
        {
            database.ReleasePool();
        }
    }
}
