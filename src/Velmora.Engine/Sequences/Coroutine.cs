using System.Collections;

namespace Velmora.Engine;

/// <summary>A running timed sequence. Yield it from another sequence to wait for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Behaviour owner, IEnumerator sequence)
    {
        Owner = owner;
        Stack.Push(sequence);
    }

    public Behaviour Owner { get; }
    public bool IsFinished { get; internal set; }

    internal object? Waiting { get; set; }
    internal double ResumeAt { get; set; }
    internal long ResumeNotBeforeFrame { get; set; }
}
