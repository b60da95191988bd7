namespace RidgeHaul.Tests;

/// <summary>The test command's stages hold what they say.</summary>
public sealed class StageTests
{
    [Fact]
    public void Every_class_of_the_processes_collection_runs_in_the_processes_stage()
    {
        // A class that starts game processes but misses the trait would run beside the in-process suites.
        var missing = typeof(StageTests).Assembly.GetTypes()
            .Where(t => t.GetCustomAttributesData().Any(a => a.AttributeType == typeof(CollectionAttribute) &&
                                                             a.ConstructorArguments[0].Value as string == "Processes"))
            .Where(t => !t.GetCustomAttributesData().Any(a => a.AttributeType == typeof(TraitAttribute) &&
                                                              a.ConstructorArguments[0].Value as string == Stage.Name &&
                                                              a.ConstructorArguments[1].Value as string == Stage.Processes))
            .Select(t => t.Name)
            .ToList();
        Assert.Empty(missing);
    }
}
