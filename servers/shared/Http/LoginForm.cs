using System.Diagnostics.CodeAnalysis;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Bivu.Servers.Shared.Http;

/// <summary>The login request body: a strict UTF-8 form with exactly one "username" and one "password".</summary>
public static class LoginForm
{
    /// <summary>False for anything malformed or incomplete; never throws on hostile bytes.</summary>
    public static bool TryRead(byte[] body, [NotNullWhen(true)] out string? user, [NotNullWhen(true)] out string? password)
    {
        user = null;
        password = null;
        try
        {
            var form = new FormReader(new UTF8Encoding(false, true).GetString(body)).ReadForm();
            user = form.TryGetValue("username", out var u) && u.Count == 1 ? u[0] : null;
            password = form.TryGetValue("password", out var p) && p.Count == 1 ? p[0] : null;
        }
        catch (Exception e) when (e is DecoderFallbackException or InvalidDataException)
        {
            return false;
        }

        return user is not null && password is not null;
    }
}
