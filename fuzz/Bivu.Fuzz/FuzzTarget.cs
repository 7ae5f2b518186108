namespace Bivu.Fuzz;

/// <summary>One parser under test: it returns for any input, and throws only when a rule of the parser is broken.</summary>
public delegate void FuzzTarget(ReadOnlySpan<byte> input);
