namespace Bladewalk.Desktop.Tests;

/// <summary>This project runs its test classes in parallel; the ones that use this process's world must not.</summary>
public sealed class AssemblyGuardTests
{
    [Fact]
    public void Every_test_of_the_world_in_this_process_is_in_the_serial_world_collection()
    {
        var loose = typeof(AssemblyGuardTests).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(GameTest).IsAssignableFrom(t))
            // Read as xunit reads it: on the class itself, not inherited from a base.
            .Where(t => !t.GetCustomAttributesData().Any(a => a.AttributeType == typeof(CollectionAttribute)
                                                              && (string?)a.ConstructorArguments[0].Value == WorldCollection.Name))
            .Select(t => t.FullName)
            .ToArray();
        Assert.Empty(loose);
    }
}
