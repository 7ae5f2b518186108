/*
 * Carries one reply to the assertions; Json parses Body anew on each access, and Str throws when
 * the property is missing.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>What one request got back.</summary>
public sealed record Reply(int Status, string Body, string[] SetCookies, HttpResponseHeaders Headers, HttpContentHeaders? ContentHeaders)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public string Str(string name) => Json.GetProperty(name).GetString()!;
}
