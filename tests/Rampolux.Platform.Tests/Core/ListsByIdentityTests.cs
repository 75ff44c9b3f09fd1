/*
 * Checks that RemoveSame and IndexOfSame pick list entries by reference, even when Equals calls
 * them all the same.
 */
namespace Rampolux.Platform.Tests.Core;

public class ListsByIdentityTests
{
    // Equal to every other entry, as a type with value equality would be: only the reference tells them apart.
    sealed class AlwaysEqual(string name)
    {
        public string name = name;
        public override bool Equals(object? obj) => obj is AlwaysEqual;
        public override int GetHashCode() => 0;
    }

    [Theory]
    [InlineData("b", new[] { "a", "c", "b2" })]
    [InlineData("b2", new[] { "a", "b", "c" })]
    [InlineData("a", new[] { "b", "c", "b2" })]
    [InlineData("stranger", new[] { "a", "b", "c", "b2" })]
    public void Removal_takes_that_very_entry_and_keeps_the_order_of_the_rest(string removing, string[] left)
    {
        var entries = new[] { "a", "b", "c", "b2" }.Select(n => new AlwaysEqual(n)).ToList();
        // A name not in the list yields a new object that still equals every entry; removal by
        // equality would take "a" instead of nothing.
        var target = entries.Find(e => e.name == removing) ?? new AlwaysEqual(removing);

        bool removed = entries.RemoveSame(target);

        Assert.Equal(removing != "stranger", removed);
        Assert.Equal(left, entries.Select(e => e.name));
        // The remaining entries all equal the target, yet none is the same object.
        Assert.Equal(-1, entries.IndexOfSame(target));
    }
}
