using Bivu.Engine;

namespace Bivu.Notice;

/// <summary>Which builds may run the device check: the editor and development builds, never a release build.</summary>
public static class DiagnosticBuildPolicy
{
    /// <summary>True in the editor or in a development build.</summary>
    public static bool Allowed(bool editor, bool development) => editor || development;

    /// <summary>The rule applied to the running build (this program has no editor).</summary>
    public static bool AllowedFor(Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Allowed(editor: false, development: engine.DevelopmentBuild);
    }
}
