namespace Unbroken.Game.Tests;

/// <summary>
/// The tests that count the bytes their thread allocates, weigh the heap, or time a frame, run by themselves, after the
/// others: while tests run beside them, a collection that another test sets off can charge this thread with the unused
/// rest of its allocation block (a few kilobytes it never allocated), the heap holds their objects too, and a loaded
/// machine stretches any frame.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation";
}
