/*
 * Turns the command line into one of three kinds of work: running the backend until it is asked to
 * stop, changing or listing stored data (freeze, unfreeze, reports), or managing doctor accounts.
 * Main picks the command from the first word, fills one BackendOptions from the remaining
 * arguments and the environment, then hands over to BackendServer or to a helper here. The data
 * commands open the database themselves and start no web host. Results go to standard output and
 * errors to standard error, with exit code 0 for success, 1 for a data problem and 2 for bad
 * input.
 */
using System.Globalization;
using Tervana.Backend.Data;
using Tervana.Backend.Hosting;

namespace Tervana.Backend;

internal static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad argument. The
    /// indentation of the closing quotes is cut from each line, so moving them shifts the whole
    /// text. Options are parsed by hand below, so a new one has to be added in both places.
    /// </summary>
    private const string Usage = """
        Usage:
          Tervana.Backend [--urls URLS] [--database DIR|CONNECTION] [--agreement-dir DIR] [--shutdown-seconds N]
                          [--trusted-proxy ADDRESSES] [--session-trust-ms N]
                          [--cert FILE [--cert-key FILE]] [--pbkdf2-iterations N]
                          [--sms-gateway URL] [--allow-development-sms]
                          [--sms-per-phone-per-day N] [--sms-per-address-per-hour N] [--sms-per-hour N]
                          [--login-failures-before-lock N] [--login-lock-minutes N] [--address-failures-before-lock N]
                          [--logins-in-flight-per-address N] [--login-burst-per-address N]
          Tervana.Backend freeze PHONE [--database DIR|CONNECTION]
          Tervana.Backend unfreeze PHONE [--database DIR|CONNECTION]
          Tervana.Backend reports [--database DIR|CONNECTION] [--limit N]
          Tervana.Backend doctor-add EMAIL --name NAME [--database DIR|CONNECTION]
          Tervana.Backend doctor-remove EMAIL [--database DIR|CONNECTION]

          --urls           ';'-separated, default http://127.0.0.1:5080. Plain http only on loopback;
                           https needs --cert (a .pfx, or a PEM certificate with --cert-key).
                           The certificate password, if any, is read from TERVANA_CERT_PASSWORD.
          --database       a SQLite data folder (the database and the code key), default ./data; or a
                           PostgreSQL connection string ("Host=...;Database=...;Username=..." or a
                           postgres:// URL) that any number of instances share. Also TERVANA_DATABASE;
                           --data-dir DIR is the same as --database DIR.
                           TERVANA_SMS_CODE_KEY (32 bytes in base64) sets the code key instead.
          --agreement-dir  folder whose agreement .txt files replace the built-in texts
          --shutdown-seconds  how long a stop (SIGTERM) waits for requests in flight, default 20
          --trusted-proxy  ','-separated addresses of reverse proxies whose X-Forwarded-For gives the
                           client address for the per-address limits (repeatable)
          --session-trust-ms  how long a token the database confirmed is trusted without asking again,
                           default 1000; a freeze reaches every instance within that time
          --limit          how many report messages to list, newest first, default 50
          --sms-gateway    https URL that delivers the codes (bearer token from TERVANA_SMS_GATEWAY_TOKEN);
                           without it codes go to the log, which is refused beyond loopback
                           unless --allow-development-sms is given
          doctor-add       a doctor account for the pages under /clinic/; the password (12 or more
                           characters, three kinds of characters) is read from TERVANA_DOCTOR_PASSWORD
                           or else from the first line of standard input
        """;

    internal static async Task<int> Main(string[] args)
    {
        // A null command means run the server. Only the first word can be a command: "--database x
        // freeze 1..." ends as an unknown argument 'freeze'.
        string? command = null, phone = null, urls = null, database = null;
        int reportLimit = 50;
        var options = new BackendOptions();
        // Doctor commands leave before the shared parser, which would reject their e-mail address
        // and --name. They parse and report their own errors.
        if (args.Length > 0 && args[0] is "doctor-add" or "doctor-remove")
            return await DoctorCommandAsync(args);
        try
        {
            // A queue lets an option take its value by dequeuing again, so no index has to be kept
            // in step.
            var rest = new Queue<string>(args);
            if (rest.Count > 0 && rest.Peek() is "freeze" or "unfreeze")
            {
                command = rest.Dequeue();
                // The phone must directly follow the command: "freeze --database x" is refused
                // here instead of taking the option for a number. Its format is checked later, in
                // SetFrozenAsync.
                phone = rest.Count > 0 && !rest.Peek().StartsWith("--", StringComparison.Ordinal)
                    ? rest.Dequeue()
                    : throw new ArgumentException($"{command} needs a phone number.");
            }
            else if (rest.Count > 0 && rest.Peek() == "reports")
            {
                command = rest.Dequeue();
            }
            while (rest.Count > 0)
            {
                var name = rest.Dequeue();
                // Declared inside the loop, so the message names the option now being read. An
                // option at the very end of the line throws, which the catch below turns into exit
                // code 2.
                string Value() => rest.Count > 0 ? rest.Dequeue() : throw new ArgumentException($"{name} needs a value.");
                switch (name)
                {
                    case "--urls": urls = Value(); break;
                    case "--trusted-proxy":
                        foreach (var text in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                            options.TrustedProxies.Add(System.Net.IPAddress.TryParse(text, out var proxy)
                                ? proxy
                                : throw new ArgumentException($"--trusted-proxy needs IP addresses; '{text}' is not one."));
                        break;
                    case "--database" or "--data-dir": database = Value(); break;
                    case "--agreement-dir": options.AgreementDir = Value(); break;
                    case "--cert": options.CertificatePath = Value(); break;
                    case "--cert-key": options.CertificateKeyPath = Value(); break;
                    case "--pbkdf2-iterations":
                        // NumberStyles.None accepts digits only, so "+5", "1,000" and " 5" fail,
                        // as does a number too large for an int.
                        options.Pbkdf2Iterations = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                            ? n
                            : throw new ArgumentException("--pbkdf2-iterations needs a positive whole number.");
                        break;
                    // The guard ties the option to one command; with any other, --limit falls
                    // through to the unknown-argument case.
                    case "--limit" when command == "reports":
                        reportLimit = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit > 0
                            ? limit
                            : throw new ArgumentException("--limit needs a positive whole number.");
                        break;
                    case "--sms-gateway": options.SmsGatewayUrl = Value(); break;
                    case "--allow-development-sms": options.AllowDevelopmentSms = true; break;
                    case "--sms-per-phone-per-day": options.SmsPerPhonePerDay = Positive(name, Value()); break;
                    case "--sms-per-address-per-hour": options.SmsPerAddressPerHour = Positive(name, Value()); break;
                    case "--sms-per-hour": options.SmsPerHour = Positive(name, Value()); break;
                    case "--login-failures-before-lock": options.LoginFailuresBeforeLock = Positive(name, Value()); break;
                    case "--session-trust-ms":
                        // Zero is allowed here, unlike in the options read through Positive. A
                        // minus sign already fails the digits-only parse, so no range check is
                        // needed.
                        options.SessionTrustTime = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var trust)
                            ? TimeSpan.FromMilliseconds(trust)
                            : throw new ArgumentException("--session-trust-ms needs a whole number (0 asks the database on every request).");
                        break;
                    case "--shutdown-seconds": options.ShutdownTimeout = TimeSpan.FromSeconds(Positive(name, Value())); break;
                    case "--login-lock-minutes": options.LoginLockTime = TimeSpan.FromMinutes(Positive(name, Value())); break;
                    case "--address-failures-before-lock": options.AddressLoginFailuresBeforeLock = Positive(name, Value()); break;
                    case "--logins-in-flight-per-address": options.LoginsInFlightPerAddress = Positive(name, Value()); break;
                    case "--login-burst-per-address": options.LoginBurstPerAddress = Positive(name, Value()); break;
                    // Ends at once with success and ignores whatever follows, but a bad argument
                    // earlier on the line is reported first.
                    case "-h" or "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    // Stray words land here too, such as a second phone number after freeze.
                    default: throw new ArgumentException($"Unknown argument '{name}'.");
                }
            }
        }
        catch (ArgumentException e)
        {
            // Only argument parsing is covered by this catch, so the long usage text follows
            // syntax errors; later failures print just their message.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The argument wins, then a non-empty environment variable, then the folder "data" under
        // the current directory. A variable set to nothing counts as unset.
        database ??= Environment.GetEnvironmentVariable("TERVANA_DATABASE") is { Length: > 0 } fromEnvironment ? fromEnvironment : "data";
        // Checked before the command is chosen, so a malformed key also stops freeze, unfreeze and
        // reports, although they do not use it.
        if (Environment.GetEnvironmentVariable("TERVANA_SMS_CODE_KEY") is { Length: > 0 } keyText)
        {
            if (!TryReadKey(keyText, out var key))
            {
                Console.Error.WriteLine("TERVANA_SMS_CODE_KEY must be 32 bytes in base64.");
                return 2;
            }
            options.SmsCodeKey = key;
        }
        if (command == "reports")
            return await ListReportsAsync(database, reportLimit);
        // The phone cannot be null here: reports has already returned, and the other two commands
        // either set it or threw while parsing.
        if (command is not null)
            return await SetFrozenAsync(database, phone!, command == "freeze");

        // These secrets have no command-line option, which keeps them out of process listings and
        // shell history. They are set before CreateAsync, which loads the certificate and builds
        // the SMS sender from them.
        options.CertificatePassword = Environment.GetEnvironmentVariable("TERVANA_CERT_PASSWORD");
        options.SmsGatewayToken = Environment.GetEnvironmentVariable("TERVANA_SMS_GATEWAY_TOKEN");
        BackendServer server;
        try
        {
            // Parsing the URLs sits inside the try so that a bad list gives exit code 2, like
            // options CreateAsync refuses, for example an https URL without a certificate. With
            // embedded false the host itself reacts to Ctrl+C and SIGTERM, which is what ends the
            // wait below.
            server = await BackendServer.CreateAsync(database, options, ListenUrl.ParseList(urls ?? "http://127.0.0.1:5080"), embedded: false);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (BackendDataException e)
        {
            // An operator's database is never replaced behind their back: say what is wrong and stop.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // Disposal runs StopAsync, which ends the purge loop, stops the host and releases the
        // database pool. It also runs when StartAsync throws, for instance because the port is
        // taken.
        await using (server)
        {
            // These are the addresses really bound, so a URL with port 0 is printed with the port
            // the system chose.
            var addresses = await server.StartAsync();
            Console.WriteLine($"Tervana backend listening on {string.Join(", ", addresses)}; data in {server.Database.Description}");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>
    /// Parses the arguments of doctor-add and doctor-remove and passes them to
    /// DoctorAccounts.RunAsync, whose result becomes the exit code. Mistakes are printed and
    /// returned as 2 instead of thrown, since Main calls this outside its try.
    /// </summary>
    private static Task<int> DoctorCommandAsync(string[] args)
    {
        string? email = null, name = null, database = null;
        // Starts from the same default as the server, so the number is kept in one place.
        int iterations = new BackendOptions().Pbkdf2Iterations;
        var rest = new Queue<string>(args[1..]);
        while (rest.Count > 0)
        {
            var item = rest.Dequeue();
            // Gives null at the end of the line instead of throwing, so a trailing --name leaves
            // the name null and RunAsync receives it that way.
            string? Value() => rest.Count > 0 ? rest.Dequeue() : null;
            switch (item)
            {
                case "--name": name = Value(); break;
                case "--database" or "--data-dir": database = Value(); break;
                // The guard itself consumes the value. If it is missing or not a positive number,
                // no later case matches a word starting with "--", so the default reports this
                // option as incomplete.
                case "--pbkdf2-iterations" when int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    iterations = n;
                    break;
                // The first word without dashes is the e-mail address; a second one fails the null
                // test and is reported as unknown.
                case var text when email is null && !text.StartsWith("--", StringComparison.Ordinal): email = text; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument '{item}'.");
                    Console.Error.WriteLine(Usage);
                    return Task.FromResult(2);
            }
        }
        if (email is null)
        {
            Console.Error.WriteLine($"{args[0]} needs an e-mail address.");
            return Task.FromResult(2);
        }
        return Clinic.DoctorAccounts.RunAsync(args[0], email, name, database ?? Environment.GetEnvironmentVariable("TERVANA_DATABASE") ?? "data", iterations, Console.In);
    }

    private static async Task<int> ListReportsAsync(string setting, int limit)
    {
        // Only a SQLite setting is a folder that can be checked this way. The test comes before
        // the database is opened, so a mistyped folder gives an error and not an empty list.
        if (!Database.IsPostgres(setting) && !File.Exists(Path.Combine(setting, SqliteDatabase.FileName)))
        {
            Console.Error.WriteLine($"No backend database in {Path.GetFullPath(setting)}.");
            return 1;
        }
        List<ReportStore.Entry> entries;
        var database = Database.Create(setting);
        try
        {
            // Brings the schema up to date first, because no server may have opened this database
            // since the program was updated.
            await database.MigrateAsync();
            entries = await ReportStore.ListAsync(database, limit);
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
            // Runs on the error returns as well, and before anything is listed: the entries are
            // already in memory by then.
            database.ReleasePool();
        }
        if (entries.Count == 0)
            Console.WriteLine("No report messages.");
        foreach (var entry in entries)
            Console.WriteLine(ReportStore.Format(entry));
        return 0;
    }

    /// <summary>
    /// Shared check for options that need a whole number from 1 to 2147483647: "20" gives 20, while
    /// "0", "-3" and "2.5" throw with the option's name.
    /// </summary>
    private static int Positive(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name} needs a positive whole number.");

    /// <summary>
    /// True only for base64 that decodes to exactly 32 bytes, which is 44 characters including one
    /// "=". On false the key holds no usable value and the caller must ignore it.
    /// </summary>
    private static bool TryReadKey(string text, out byte[] key)
    {
        // Larger than a valid key, so a somewhat longer one still decodes and is refused by its
        // length; text decoding to more than 48 bytes makes the conversion itself return false.
        key = new byte[48];
        if (!Convert.TryFromBase64String(text.Trim(), key, out var length) || length != 32)
            return false;
        // Copies the decoded part to a new array of 32 bytes, dropping the unused end of the
        // buffer.
        key = key[..32];
        return true;
    }

    /// <summary>
    /// Writes the state straight to the database, so it works whether or not a server is running.
    /// Running instances notice once their trust in a confirmed token runs out, as set by
    /// --session-trust-ms.
    /// </summary>
    private static async Task<int> SetFrozenAsync(string setting, string phoneText, bool frozen)
    {
        if (AccountService.NormalizePhone(phoneText) is not { } phone)
        {
            Console.Error.WriteLine("A phone number has 11 digits and starts with 1.");
            return 2;
        }
        // A mistyped folder must not "succeed" on a fresh, empty database.
        if (!Database.IsPostgres(setting) && !File.Exists(Path.Combine(setting, SqliteDatabase.FileName)))
        {
            Console.Error.WriteLine($"No backend database in {Path.GetFullPath(setting)}.");
            return 1;
        }
        bool changed;
        // The outer try also covers Database.Create, which runs before there is a pool to release.
        // The inner one needs the database variable, both to recognise an outage and to release
        // the pool.
        try
        {
            var database = Database.Create(setting);
            try
            {
                await database.MigrateAsync();
                using var store = new AccountStore(database);
                // Declared after the store, so it is disposed first; both are gone before the
                // finally releases the pool.
                await using var unit = await store.ReadAsync();
                changed = await unit.SetFrozenAsync(phone, frozen, TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds());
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
        catch (BackendDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Repeating a command is harmless: freezing a frozen phone only changes the wording, and
        // the exit code is still 0.
        Console.WriteLine((frozen, changed) switch
        {
            (true, true) => $"{phone} is now frozen.",
            (true, false) => $"{phone} was already frozen.",
            (false, true) => $"{phone} is no longer frozen.",
            (false, false) => $"{phone} was not frozen.",
        });
        return 0;
    }
}
