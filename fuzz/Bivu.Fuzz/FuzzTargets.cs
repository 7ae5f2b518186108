/*
 * Maps the name of each fuzz target to the method that runs it, so a caller can pick a parser by
 * name and feed it bytes through the one delegate type.
 */
namespace Bivu.Fuzz;

/// <summary>Every fuzz target by name; a new parser is one line here and one class beside this file.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Names match by exact case and enumerate in ordinal order, whatever the order here. The
    /// indexer form means a repeated name would silently replace the earlier target instead of
    /// throwing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, FuzzTarget> All = new SortedDictionary<string, FuzzTarget>(StringComparer.Ordinal)
    {
        ["progress"] = ProgressTarget.Run,
        ["settings"] = SettingsTarget.Run,
        ["sound-settings"] = SoundSettingsTarget.Run,
        ["login-reply"] = LoginReplyTarget.Run,
        ["csrf-reply"] = CsrfReplyTarget.Run,
        ["lan-frame"] = LanTargets.Frame,
        ["lan-stream"] = LanTargets.Stream,
        ["lan-invitation"] = LanTargets.Invitation,
        ["hand-recording"] = HandRecordingTarget.Run,
        ["home-login-form"] = HomeRequestTargets.LoginForm,
        ["home-interaction"] = HomeRequestTargets.Interaction,
        ["practice-request"] = PracticeRequestTarget.Run,
        ["server-body"] = ServerRequestTargets.Body,
        ["server-tokens"] = ServerRequestTargets.Tokens,
        ["practice-reply"] = PracticeTargets.Reply,
        ["practice-room"] = PracticeTargets.Room,
        ["practice-social"] = PracticeTargets.Social,
        ["ar-state"] = ArStateTarget.Run,
    };
}
