/*
 * Checks the static Service registry, one slot per type argument: Get throws while the slot is
 * empty unless told that null is acceptable, Has reports whether it is filled, and Set overwrites
 * it.
 */
namespace Library.Tests;

public class ServiceTests
{
    [Fact]
    public void GetThrowsWithTheTypesNameUntilSet()
    {
        // Holds only while no test calls Set for Unregistered, since the slot outlives a test.
        var error = Assert.Throws<NullReferenceException>(() => Service<Unregistered>.Get());

        Assert.Equal("Instance \"Unregistered\" not set", error.Message);
        Assert.Throws<NullReferenceException>(() => Service<Unregistered>.Get(canBeNull: false));
        Assert.Null(Service<Unregistered>.Get(canBeNull: true));
        Assert.False(Service<Unregistered>.Has());
    }

    [Fact]
    public void SetReplacesAndNullClears()
    {
        var first = new Replaced();
        var second = new Replaced();

        Service<Replaced>.Set(first);
        Assert.Same(first, Service<Replaced>.Get());
        Service<Replaced>.Set(second);
        Assert.Same(second, Service<Replaced>.Get());
        Assert.True(Service<Replaced>.Has());
        // Empties the slot again, so Get throws the same error as before any Set.
        Service<Replaced>.Set(null);

        Assert.False(Service<Replaced>.Has());
        Assert.Null(Service<Replaced>.Get(true));
        Assert.Equal("Instance \"Replaced\" not set", Assert.Throws<NullReferenceException>(() => Service<Replaced>.Get()).Message);
    }

    // Each test owns its types: the registry is static and tests run in parallel.
    private sealed class Unregistered;

    private sealed class Replaced;
}
