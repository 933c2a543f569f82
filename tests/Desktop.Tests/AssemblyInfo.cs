// Tests that run the game as a child process share nothing and run in parallel, one collection per
// class. Tests of the world in this process (every GameTest) share the one world a process has, so
// they sit in the serial collection "world"; AssemblyGuardTests checks that none is left out.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Bladewalk.Desktop.Tests;

[CollectionDefinition(Name)]
public sealed class WorldCollection
{
    public const string Name = "world";
}
