namespace Engine.Testing;

/// <summary>
/// Every test fails on an error logged while it runs, host or no host (a headless host checks its own life
/// as well), unless it declares it with <see cref="Engine.LogExpect.Errors"/>. Applied to each test assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    static Engine.ErrorWatch? _watch;

    public override void Before(System.Reflection.MethodInfo methodUnderTest)
    {
        // Every test draws the same numbers on every run, host or no host: the shared source is seeded from its name.
        Engine.Core.RandomSource.Seed(SeedOf(methodUnderTest));
        if (methodUnderTest.DeclaringType?.IsDefined(typeof(TestsTheErrorWatchAttribute), false) == true) return;
        _watch = new Engine.ErrorWatch();
    }

    /// <summary>FNV-1a over the test's full name: stable across processes, unlike string hashes.</summary>
    public static int SeedOf(System.Reflection.MethodInfo method)
    {
        uint h = 2166136261;
        foreach (char c in method.DeclaringType?.FullName + "." + method.Name) { h ^= c; h *= 16777619; }
        return unchecked((int)h);
    }

    public override void After(System.Reflection.MethodInfo methodUnderTest)
    {
        var watch = _watch;
        _watch = null;
        // A scope left open would hide the next tests' errors.
        int open = Engine.LogExpect.CloseLeftOpen();
        if (open > 0) throw new InvalidOperationException($"{open} LogExpect scope(s) left open: declare them with `using`");
        if (watch == null) return;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        watch.Dispose();
        watch.ThrowIfAny();
    }
}

/// <summary>Only for the tests of the error watch itself, which log undeclared errors on purpose.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TestsTheErrorWatchAttribute : Attribute { }
