/*
 * Sends requests to the practice service and returns each answer as a Reply, whatever its status,
 * so that tests can assert on refusals. The calls all end in SendAsync, which adds the session
 * cookie and, on POST, the CSRF token held in this object. SignInAsync has to succeed before calls
 * that need a player; it replaces Cookie and Token and sets Participant. The room and social
 * methods below only build a path and a small JSON body with a fresh request id.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Bivu.Servers.Practice.Tests.Support;

/// <summary>Talks to the practice service as the internet client does: cookie and CSRF header by hand, JSON bodies without white space.</summary>
public sealed class PracticeClient : IDisposable
{
    /// <summary>The password the test players get.</summary>
    public const string TestPassword = "correct horse 바른 말";

    private readonly HttpClient http;
    /// <summary>
    /// Tells Dispose whether the HttpClient belongs to this object or is shared with other players.
    /// </summary>
    private readonly bool ownsHttp;

    public PracticeClient(RunningPracticeServer server) : this(server.Origin, server.AuthorityCertificate) { }

    public PracticeClient(string origin, X509Certificate2 authority)
        : this(origin, new HttpClient(AuthorityHandler.Create(authority)) { Timeout = TimeSpan.FromSeconds(20) }, ownsHttp: true) { }

    /// <summary>A client on a shared connection pool (many players from one process); the cookie still travels by hand.</summary>
    public PracticeClient(string origin, HttpClient http, bool ownsHttp = false)
    {
        Origin = origin;
        this.http = http;
        this.ownsHttp = ownsHttp;
    }

    /// <summary>
    /// Joined directly with paths that start with "/", so it must not end in a slash.
    /// </summary>
    public string Origin { get; set; }

    /// <summary>"JSESSIONID=..." as the client sends it.</summary>
    public string? Cookie { get; set; }

    /// <summary>
    /// The token last read by CsrfAsync. Login makes it out of date, which is why SignInAsync
    /// fetches another.
    /// </summary>
    public string? Token { get; set; }

    /// <summary>
    /// Empty until SignInAsync has passed its last step.
    /// </summary>
    public string Participant { get; private set; } = "";

    /// <summary>
    /// Tests can send malformed requests through the options: csrf false leaves the token out, and
    /// a null contentType sends a body without that header.
    /// </summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, byte[]? body = null, string? contentType = "application/json", bool csrf = true)
    {
        using var request = new HttpRequestMessage(method, Origin + path);
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        // Asks for an uncompressed body, so the text can be read as it arrives.
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        if (Cookie is not null) request.Headers.TryAddWithoutValidation("Cookie", Cookie);
        if (csrf && method == HttpMethod.Post && Token is not null) request.Headers.TryAddWithoutValidation("X-CSRF-TOKEN", Token);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An absent Set-Cookie header becomes an empty array, so callers can test Length without a
        // null check.
        var cookies = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.ToArray() : [];
        return new Reply((int)response.StatusCode, text, cookies, response.Headers, response.Content.Headers);
    }

    public Task<Reply> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    public Task<Reply> PostAsync(string path, string json) => SendAsync(HttpMethod.Post, path, Encoding.UTF8.GetBytes(json));

    /// <summary>GET "/api/csrf"; takes over a new cookie and the token.</summary>
    public async Task<Reply> CsrfAsync()
    {
        var reply = await GetAsync("/api/csrf");
        if (reply.Status == 200) Token = reply.Str("token");
        // Keeps only the name and value: "JSESSIONID=abc; Path=/" becomes "JSESSIONID=abc".
        // Without a new cookie the old one stays in use.
        if (reply.SetCookies.Length == 1) Cookie = reply.SetCookies[0].Split(';')[0].Trim();
        return reply;
    }

    public Task<Reply> PostLoginAsync(string user, string password)
        => SendAsync(HttpMethod.Post, "/api/login", Form(user, password), "application/x-www-form-urlencoded");

    /// <summary>The client's whole sign-in: token, login, a fresh token, the session read; true when every step held.</summary>
    public async Task<bool> SignInAsync(string user, string password = TestPassword)
    {
        // Login is itself a POST that carries the token and cookie, so both must be fetched first.
        if ((await CsrfAsync()).Status != 200 || Cookie is null) return false;
        var first = Token;
        var login = await PostLoginAsync(user, password);
        // A login must hand out exactly one cookie, which replaces the one from before signing in.
        if (login.Status != 200 || login.SetCookies.Length != 1 || !login.Json.GetProperty("authenticated").GetBoolean()) return false;
        Cookie = login.SetCookies[0].Split(';')[0].Trim();
        var fresh = await CsrfAsync();
        // After login the token must have changed while the session stays the same, so a second
        // new cookie counts as a failure.
        if (fresh.Status != 200 || fresh.SetCookies.Length != 0 || Token == first) return false;
        var session = await GetAsync("/api/practice/session");
        if (session.Status != 200 || session.SetCookies.Length != 0) return false;
        Participant = session.Str("participantId");
        return true;
    }

    /// <summary>
    /// Escaping keeps a "&amp;" or "=" inside a value from splitting the form, and turns the spaces
    /// and Hangul of TestPassword into percent codes: "correct horse" is sent as "correct%20horse".
    /// </summary>
    public static byte[] Form(string user, string password)
        => Encoding.UTF8.GetBytes("username=" + Uri.EscapeDataString(user) + "&password=" + Uri.EscapeDataString(password));

    public static string NewId() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// 32 random bytes give 64 lowercase hex digits; used for codes as well as nonces.
    /// </summary>
    public static string RandomHex() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The result includes the surrounding quotes, so it goes into a JSON body without adding any.
    /// </summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text);

    // Rooms

    public Task<Reply> CreateRoomAsync(string code) => PostAsync("/api/practice/rooms", $"{{\"requestId\":\"{NewId()}\",\"code\":\"{code}\"}}");

    /// <summary>
    /// The code is placed in the JSON unescaped. That suits RandomHex output; text with quotes or
    /// backslashes needs Quote.
    /// </summary>
    public Task<Reply> JoinAsync(string code) => PostAsync("/api/practice/join", $"{{\"requestId\":\"{NewId()}\",\"code\":\"{code}\"}}");

    public Task<Reply> ReadRoomAsync(string room) => GetAsync("/api/practice/rooms/" + room);

    public Task<Reply> AcceptAsync(string room, long revision)
        => PostAsync($"/api/practice/rooms/{room}/accept", $"{{\"requestId\":\"{NewId()}\",\"expectedRevision\":{revision}}}");

    public Task<Reply> CommitAsync(string room, int turn, string commitment)
        => PostAsync($"/api/practice/rooms/{room}/commit", $"{{\"requestId\":\"{NewId()}\",\"turn\":{turn},\"commitment\":\"{commitment}\"}}");

    /// <summary>
    /// Move and nonce must be those hashed by Commitment for the same room, turn and slot, or the
    /// hash will not match.
    /// </summary>
    public Task<Reply> RevealAsync(string room, int turn, int move, string nonce)
        => PostAsync($"/api/practice/rooms/{room}/reveal", $"{{\"requestId\":\"{NewId()}\",\"turn\":{turn},\"move\":{move},\"nonce\":\"{nonce}\"}}");

    public Task<Reply> LeaveAsync(string room) => PostAsync($"/api/practice/rooms/{room}/leave", $"{{\"requestId\":\"{NewId()}\"}}");

    /// <summary>The commitment the client sends for a move.</summary>
    public static string Commitment(string room, int turn, int slot, int move, string nonce)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes($"BIVU-INTERNET-MOVE-1|{room}|{turn}|{slot}|{move}|{nonce}")));

    // Social

    public Task<Reply> FriendsAsync() => GetAsync("/api/practice/friends");

    public Task<Reply> RoomInvitesAsync() => GetAsync("/api/practice/room-invites");

    public Task<Reply> CreateFriendCodeAsync(string code) => PostAsync("/api/practice/friend-invites", $"{{\"requestId\":\"{NewId()}\",\"code\":\"{code}\"}}");

    public Task<Reply> RedeemAsync(string code) => PostAsync("/api/practice/friend-requests", $"{{\"requestId\":\"{NewId()}\",\"code\":\"{code}\"}}");

    public Task<Reply> FriendActionAsync(string relation, long revision, string action)
        => PostAsync($"/api/practice/friendships/{relation}/{action}", $"{{\"requestId\":\"{NewId()}\",\"expectedRevision\":{revision}}}");

    /// <summary>
    /// Takes the friendship's revision first and the room's second; both are plain longs, so the
    /// compiler will not notice a swap.
    /// </summary>
    public Task<Reply> InviteAsync(string room, string relation, long friendRevision, long roomRevision)
        => PostAsync($"/api/practice/rooms/{room}/invites",
            $"{{\"requestId\":\"{NewId()}\",\"relationId\":\"{relation}\",\"expectedFriendRevision\":{friendRevision},\"expectedRoomRevision\":{roomRevision}}}");

    /// <summary>
    /// The action becomes the last part of the path, for instance "accept".
    /// </summary>
    public Task<Reply> RoomInviteActionAsync(string invite, long revision, string action)
        => PostAsync($"/api/practice/room-invites/{invite}/{action}", $"{{\"requestId\":\"{NewId()}\",\"expectedRevision\":{revision}}}");

    /// <summary>
    /// A shared HttpClient is left open, because other players still send through it.
    /// </summary>
    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }
}
