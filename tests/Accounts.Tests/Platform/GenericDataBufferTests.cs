/*
 * Checks the expiring key-value buffer on a fake clock, so time passes only through Advance. An
 * item's lifetime is the buffer's own, given in seconds on adding, and has nothing to do with the
 * number inside the AccountToken.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Microsoft.Extensions.Time.Testing;

namespace Accounts.Tests.Platform;

[Collection(AccountsCollection.Name)]
public class GenericDataBufferTests
{
    [Fact]
    public void An_item_lives_its_default_36000_seconds()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2040, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var buffer = new GenericDataBuffer<string, AccountToken>(clock);
        buffer.AddItem("k", new AccountToken("t", 5));

        // At 35999 s the item is still there; one second later, at exactly 36000, it has expired.
        clock.Advance(TimeSpan.FromSeconds(35999));
        Assert.Equal("t", buffer.GetItem("k").token);
        Assert.Single(buffer.ToList());

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(buffer.ToList());
        // Listing hides an expired item but does not remove it, so Count still includes it.
        Assert.Equal(1, buffer.Count());
        Assert.Equal(default, buffer.GetItem("k"));
        Assert.False(buffer.Exists("k"));
    }

    [Fact]
    public void Add_keeps_an_existing_item_and_replace_replaces_it()
    {
        using var state = new AccountsState();
        var clock = new FakeTimeProvider();
        var buffer = new GenericDataBuffer<string, AccountToken>(clock);

        Assert.True(buffer.AddItem("k", new AccountToken("old", 1), 10));
        Assert.False(buffer.AddItem("k", new AccountToken("new", 2), 100));
        Assert.Equal("old", buffer.GetItem("k").token);

        Assert.True(buffer.AddOrReplaceItem("k", new AccountToken("new", 2), 100));
        // 50 s is past the first lifetime of 10 s but within the new 100 s, so replacing renewed
        // the lifetime along with the value.
        clock.Advance(TimeSpan.FromSeconds(50));
        Assert.Equal("new", buffer.GetItem("k").token);

        Assert.True(buffer.RemoveItem("k"));
        // Removing an absent key also reports true.
        Assert.True(buffer.RemoveItem("absent"));
        Assert.Empty(buffer.GetKeyList());

        Assert.True(buffer.AddOrReplaceItem("fresh", new AccountToken("f", 3), 10));
        Assert.Equal("f", buffer.GetItem("fresh").token);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Empty(buffer.ToList());
        buffer.Clear();
        Assert.Equal(0, buffer.Count());
    }
}
