/*
 * Checks accounts over the HTTP API: device and email sign-in, registration, binding, bans,
 * deletion, sign-out and what the database keeps. The tests live in a generic base class, and the
 * two sealed classes at the end run them against SQLite and PostgreSQL. Each of those classes
 * shares one backend among its tests, so devices, addresses and names are made with Unique to keep
 * tests from colliding. OkAsync reads a successful answer, and ErrorAsync expects a refusal with a
 * given code. A session ticket from one call is passed to the next to act as that player.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;
using Murnavi.Server.Tests.Support;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class AccountTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    /// <summary>
    /// The client of the shared backend; it is not tied to a player, so a call made without a
    /// ticket counts as not signed in.
    /// </summary>
    private ApiClient Api => backend.Client;

    [BackendFact]
    public async Task Device_sign_in_creates_the_account_once_and_then_signs_in_to_it()
    {
        var device = Unique("dev-");
        var first = await OkAsync<SignInResponse>(await Api.PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest(device, "murnavi")));
        // The same device again: the account must be the same, but the session is a new one with
        // its own ticket.
        var second = await OkAsync<SignInResponse>(await Api.PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest(device, "murnavi")));
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        Assert.Equal(new EntityKey(first.AccountId, "title_player_account"), first.Entity);

        // With CreateAccount false an unknown device is refused instead of being given an account.
        var absent = await Api.PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest(Unique("dev-"), "murnavi", CreateAccount: false));
        await ErrorAsync(absent, BackendErrorCode.AccountNotFound);
    }

    [BackendFact]
    public async Task Register_then_sign_in_by_email_and_each_refusal_has_its_code()
    {
        var email = Unique("p") + "@example.com";
        var name = Unique("n");
        var registered = await OkAsync<RegisterResponse>(await Api.PostAsync(BackendRoutes.Register, new RegisterRequest(email, "secret-1", name)));
        Assert.Equal(name, registered.Username);
        // The address is sent in capitals to show that sign-in ignores its case.
        var signIn = await OkAsync<SignInResponse>(await Api.PostAsync(BackendRoutes.SignInEmail, new EmailSignInRequest(email.ToUpperInvariant(), "secret-1")));
        Assert.Equal(registered.AccountId, signIn.AccountId);
        Assert.False(signIn.NewlyCreated);

        // Each row breaks one thing and leaves the rest valid, so the code can be traced to that
        // one fault. The name in capitals is still taken, which shows that names are compared
        // without case. A wrong password and an unknown address get different codes.
        var cases = new (object Body, string Path, BackendErrorCode Code)[]
        {
            (new EmailSignInRequest(email, "wrong-pass"), BackendRoutes.SignInEmail, BackendErrorCode.InvalidEmailOrPassword),
            (new EmailSignInRequest(Unique("x") + "@example.com", "secret-1"), BackendRoutes.SignInEmail, BackendErrorCode.AccountNotFound),
            (new EmailSignInRequest("not-an-email", "secret-1"), BackendRoutes.SignInEmail, BackendErrorCode.InvalidParams),
            (new RegisterRequest(email, "secret-2", Unique("n")), BackendRoutes.Register, BackendErrorCode.EmailAddressNotAvailable),
            (new RegisterRequest(Unique("p") + "@example.com", "secret-2", name.ToUpperInvariant()), BackendRoutes.Register, BackendErrorCode.NameNotAvailable),
            (new RegisterRequest(Unique("p") + "@example.com", "12345", Unique("n")), BackendRoutes.Register, BackendErrorCode.InvalidPassword),
            (new RegisterRequest(Unique("p") + "@example.com", "secret-2", "ab"), BackendRoutes.Register, BackendErrorCode.InvalidParams),
            (new RegisterRequest("a@b", "secret-2", Unique("n")), BackendRoutes.Register, BackendErrorCode.InvalidParams),
        };
        foreach (var (body, path, code) in cases)
            await ErrorAsync(await Api.PostAsync(path, body), code);
    }

    [BackendFact]
    public async Task Malformed_bodies_are_refused_with_1000_and_write_nothing()
    {
        // Three of the bodies below carry this address, so the registration at the end would be
        // refused as a duplicate if one of them had been stored.
        var email = Unique("m") + "@example.com";
        var bodies = new[]
        {
            "{\"email\": \"" + email + "\", \"password\": ",                                  // broken JSON
            "{\"email\": \"" + email + "\", \"password\": 123456, \"displayName\": \"abcdef\"}", // wrong type
            "{\"email\": \"" + email + "\", \"displayName\": \"abcdef\"}",                    // missing password
            "[1, 2]",
            "",
        };
        foreach (var body in bodies)
            await ErrorAsync(await Api.PostAsync(BackendRoutes.Register, body), BackendErrorCode.InvalidParams);
        // Here the JSON is sound but a text stands where a boolean belongs, and it is refused
        // rather than converted.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.SignInDevice, "{\"deviceId\": \"d1\", \"createAccount\": \"yes\"}"), BackendErrorCode.InvalidParams);
        // Nothing was created: the address is still free.
        await OkAsync<RegisterResponse>(await Api.PostAsync(BackendRoutes.Register, new RegisterRequest(email, "secret-1", Unique("n"))));
    }

    [BackendFact]
    public async Task Binding_a_guest_adds_email_sign_in_to_the_same_account()
    {
        var guest = await Api.GuestAsync();
        var email = Unique("g") + "@example.com";
        var username = Unique("u");
        // The guest's ticket says which account to bind; the email sign-in afterwards must lead to
        // that same account id.
        var bound = await OkAsync<BindAccountResponse>(await Api.PostAsync(BackendRoutes.BindAccount, new BindAccountRequest(username, email, "secret-1"), guest.Ticket));
        Assert.Equal(username, bound.Username);
        var signIn = await OkAsync<SignInResponse>(await Api.PostAsync(BackendRoutes.SignInEmail, new EmailSignInRequest(email, "secret-1")));
        Assert.Equal(guest.AccountId, signIn.AccountId);

        // Name and address are both unused, so the refusal can only come from the guest being
        // bound already.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.BindAccount, new BindAccountRequest(Unique("u"), Unique("g") + "@example.com", "secret-1"), guest.Ticket),
            BackendErrorCode.InvalidParams);
        // A second guest is needed for the next two cases, as the first would be refused for being
        // bound. Its own failed attempts leave it unbound, so one guest serves for both the taken
        // address and the taken username.
        var other = await Api.GuestAsync();
        await ErrorAsync(await Api.PostAsync(BackendRoutes.BindAccount, new BindAccountRequest(Unique("u"), email, "secret-1"), other.Ticket),
            BackendErrorCode.EmailAddressNotAvailable);
        await ErrorAsync(await Api.PostAsync(BackendRoutes.BindAccount, new BindAccountRequest(username, Unique("g") + "@example.com", "secret-1"), other.Ticket),
            BackendErrorCode.UsernameNotAvailable);
        // No ticket is passed, so there is no account to bind, however valid the body is.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.BindAccount, new BindAccountRequest(Unique("u"), Unique("g") + "@example.com", "secret-1")),
            BackendErrorCode.NotAuthenticated);
    }

    [BackendFact]
    public async Task A_banned_account_loses_its_sessions_and_later_sign_ins_answer_1002()
    {
        var device = Unique("dev-");
        var player = await Api.GuestAsync(device);
        // The player calls the ban function with its own ticket, and that call still succeeds; the
        // ticket stops working afterwards.
        await OkAsync<ScriptResponse>(await Api.PostAsync(BackendRoutes.EntityScriptPath(BackendFunctions.ManualBanRequest), new { }, player.Ticket));

        await ErrorAsync(await Api.GetAsync(BackendRoutes.Inventory, player.Ticket), BackendErrorCode.NotAuthenticated);
        // The device still leads to the banned account, so it gets neither a session nor a new
        // guest.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest(device, "murnavi")), BackendErrorCode.AccountBanned);
    }

    [BackendFact]
    public async Task A_banned_email_account_says_so_only_to_whoever_knows_its_password()
    {
        var email = Unique("b") + "@example.com";
        var player = await Api.RegisteredAsync(email, "secret-1", Unique("n"));
        await OkAsync<ScriptResponse>(await Api.PostAsync(BackendRoutes.EntityScriptPath(BackendFunctions.ManualBanRequest), new { }, player.Ticket));

        // The password is judged before the ban: a wrong guess gets the ordinary refusal, and the
        // ban shows once the password is right. Reversing these checks would tell anyone with the
        // address that the account is banned.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.SignInEmail, new EmailSignInRequest(email, "wrong-guess")), BackendErrorCode.InvalidEmailOrPassword);
        await ErrorAsync(await Api.PostAsync(BackendRoutes.SignInEmail, new EmailSignInRequest(email, "secret-1")), BackendErrorCode.AccountBanned);
    }

    [BackendFact]
    public async Task A_deleted_account_answers_1322_for_email_frees_its_name_and_lets_its_device_start_a_fresh_guest()
    {
        var email = Unique("d") + "@example.com";
        var name = Unique("n");
        var player = await Api.RegisteredAsync(email, "secret-1", name);
        var answer = await Api.ResultAsync(player, BackendFunctions.DeletePlayer, "{}");
        Assert.Contains("deleted", answer.GetString());

        // The deleted account is still recognised by its address, while its name can be taken by a
        // registration under another address just below.
        await ErrorAsync(await Api.PostAsync(BackendRoutes.SignInEmail, new EmailSignInRequest(email, "secret-1")), BackendErrorCode.AccountDeleted);
        await ErrorAsync(await Api.GetAsync(BackendRoutes.CombinedInfo, player.Ticket), BackendErrorCode.NotAuthenticated);
        await OkAsync<RegisterResponse>(await Api.PostAsync(BackendRoutes.Register, new RegisterRequest(Unique("d") + "@example.com", "secret-1", name)));

        var device = Unique("dev-");
        var guest = await Api.GuestAsync(device);
        await Api.ResultAsync(guest, BackendFunctions.DeletePlayer, "{}");
        // Unlike the email address, the device is released: the next sign-in creates a new account
        // with a different id, and the old guest's ticket stays refused.
        var fresh = await OkAsync<SignInResponse>(await Api.PostAsync(BackendRoutes.SignInDevice, new DeviceSignInRequest(device, "murnavi")));
        Assert.True(fresh.NewlyCreated);
        Assert.NotEqual(guest.AccountId, fresh.AccountId);
        await ErrorAsync(await Api.GetAsync(BackendRoutes.Inventory, guest.Ticket), BackendErrorCode.NotAuthenticated);
    }

    [BackendFact]
    public async Task Sign_out_ends_the_session_and_unknown_tickets_are_refused()
    {
        var player = await Api.GuestAsync();
        // Success has no body, so the status is compared directly instead of through OkAsync.
        Assert.Equal(System.Net.HttpStatusCode.NoContent, (await Api.PostAsync(BackendRoutes.SignOut, null, player.Ticket)).StatusCode);
        // An ended session, an invented ticket and no ticket at all give the same code.
        await ErrorAsync(await Api.GetAsync(BackendRoutes.Inventory, player.Ticket), BackendErrorCode.NotAuthenticated);
        await ErrorAsync(await Api.GetAsync(BackendRoutes.Inventory, "made-up"), BackendErrorCode.NotAuthenticated);
        await ErrorAsync(await Api.GetAsync(BackendRoutes.Inventory), BackendErrorCode.NotAuthenticated);
    }

    [BackendFact]
    public async Task Passwords_and_tickets_are_stored_only_as_hashes()
    {
        var email = Unique("h") + "@example.com";
        var player = await Api.RegisteredAsync(email, "plain-secret-77");
        // The stored rows are read straight from the database, because what is kept there cannot
        // be seen through the API.
        var db = backend.Server.App.Services.GetRequiredService<IDatabase>();
        var (hash, tickets) = await db.ReadAsync(async c => (
            (await c.QueryAsync(null, "SELECT password_hash FROM accounts WHERE id = @id", r => r.GetString(0), ("@id", player.AccountId)))[0],
            await c.QueryAsync(null, "SELECT ticket_hash FROM sessions WHERE account_id = @id", r => r.GetString(0), ("@id", player.AccountId))));
        // The prefix shows that the column holds a hash record, and the next check that the
        // password is not embedded in it.
        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain("plain-secret-77", hash);
        // Registering left a single session, so the one row must belong to player.Ticket, and its
        // stored value must differ from that ticket.
        Assert.Single(tickets);
        Assert.NotEqual(player.Ticket, tickets[0]);
    }

    [BackendFact]
    public async Task Session_validator_accepts_only_the_ticket_of_the_named_account()
    {
        var a = await Api.GuestAsync();
        var b = await Api.GuestAsync();
        var validator = backend.Server.App.Services.GetRequiredService<Core.ISessionValidator>();
        Assert.True(await validator.ValidateAsync(a.AccountId, a.Ticket));
        // The ticket is valid but belongs to the other account, so ticket and account id have to
        // match as a pair.
        Assert.False(await validator.ValidateAsync(b.AccountId, a.Ticket));
        Assert.False(await validator.ValidateAsync(a.AccountId, ""));
    }
}

/// <summary>
/// xUnit builds one SqliteBackend for this class and hands it to the constructor; the inherited
/// tests run here, since an abstract class is not run itself.
/// </summary>
public sealed class SqliteAccountTests(SqliteBackend b) : AccountTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
/// <summary>
/// The same tests against PostgreSQL, so a difference in behaviour between the two stores shows up
/// as a failure in one class.
/// </summary>
public sealed class PostgresAccountTests(PostgresBackend b) : AccountTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;
