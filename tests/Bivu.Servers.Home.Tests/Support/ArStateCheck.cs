/*
 * Asserts each field of a state document in turn, stopping at the first that breaks a rule; a
 * missing property throws from GetProperty instead of failing an assertion.
 */
using System.Text.Json;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>The checks the app applies to a companion state document.</summary>
public static class ArStateCheck
{
    public static void AssertValid(JsonElement s)
    {
        Assert.True(Guid.TryParse(s.GetProperty("anchorId").GetString(), out _));
        Assert.Equal("BIVU_VESK_V1", s.GetProperty("markerId").GetString());
        Assert.True(s.GetProperty("revision").GetInt64() >= 0);
        var p = s.GetProperty("position");
        var (x, y, z) = (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle());
        // Compares the squared distance with 25, so the position must lie less than 5 from the
        // origin: (3, 4, 0) gives exactly 25 and fails.
        Assert.True(float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && x * x + y * y + z * z < 25);
        var r = s.GetProperty("rotation");
        var q = new[] { r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("z").GetSingle(), r.GetProperty("w").GetSingle() };
        var length = q.Sum(v => v * v);
        // This is the squared length, so the quaternion's real length may differ from 1 by only
        // about 0.5 percent.
        Assert.True(q.All(float.IsFinite) && length > 0.99f && length < 1.01f);
        var scale = s.GetProperty("scaleMeters").GetSingle();
        Assert.True(scale is >= 0.05f and <= 0.5f);
        Assert.Contains(s.GetProperty("animation").GetString(), new[] { "IDLE", "HAPPY", "WAVE", "EAT" });
        Assert.Equal("MARKER", s.GetProperty("trackedReference").GetString());
        Assert.Equal("BIVU", s.GetProperty("character").GetString());
        Assert.False(string.IsNullOrEmpty(s.GetProperty("serverTime").GetString()));
    }
}
