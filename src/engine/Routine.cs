using System.Collections;

namespace Bivu.Engine;

/// <summary>A running routine: an enumerator stepped once per frame; yield another routine or enumerator to wait for it.</summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(2);
    internal double WaitUntilGame = double.NegativeInfinity;
    internal double WaitUntilReal = double.NegativeInfinity;
    internal Routine? WaitFor;
    internal Func<bool>? WaitCondition;
    internal int StartFrame;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Add(body);
    }

    /// <summary>The component that started it.</summary>
    public Component? Owner { get; }

    /// <summary>True once it finished, was stopped or its owner went away.</summary>
    public bool IsDone { get; internal set; }

    internal static Routine Finished() => new(null, Array.Empty<object>().GetEnumerator()) { IsDone = true };
}
